namespace TinyTruckWorks;

/// <summary>
/// Counts the flashes in a run of frames the way the common photosensitivity rule counts them: a flash is a pair
/// of opposing changes of relative luminance of at least 0.1 (of the brightest white) where the darker of the two
/// pictures is below 0.8, or a pair of opposing changes of saturated red; it matters over an area of a quarter of
/// a 10° field of view, about 341 x 256 pixels on a 1024 x 768 screen: a third of the picture's width by a third
/// of its height, so the field itself is two thirds by two thirds. More than three flashes in any one second,
/// that is more than six changes, is too many.
/// </summary>
/// <remarks>
/// The view is divided into cells; every frame each cell gets the mean relative luminance and the mean red
/// measure of its pixels, and each makes a series. A change is counted where a series turns: once it has moved
/// at least the step away from its last extreme in the other direction (so a slow fade counts once, a wobble
/// smaller than the step never). Each frame's figure is the most changes, in the second up to it, that cells
/// covering a ninth of the view all had, within any field of two thirds by two thirds laid on a grid of cells: a
/// flash need not be one rectangle, and a scattered burst counts by the cells it covers. A small light, however
/// bright, covers too few cells to count. Nothing here allocates once it has seen its first frame.
/// </remarks>
public sealed class FlashMeter
{
    /// <summary>The smallest change of relative luminance that counts (a tenth of full white).</summary>
    public const float LuminanceStep = 0.1f;

    /// <summary>A change between two pictures both this bright or brighter does not count.</summary>
    public const float DarkerBelow = 0.8f;

    /// <summary>The smallest change of the red measure that counts.</summary>
    public const float RedStep = 20;

    /// <summary>More than three flashes, that is more than six changes, in any second is too many.</summary>
    public const int MostChangesInASecond = 6;

    /// <summary>The changes kept per series: more than enough to tell a second with more than six.</summary>
    private const int Kept = 12;

    private static readonly float[] Linear = MakeLinear();

    private readonly int _cols, _rows, _areaCols, _areaRows, _step, _every, _fps;
    private readonly int _fieldsAcross, _fieldsDown;
    private readonly double[] _cellLum, _cellRed;
    private readonly int[] _cellCount;
    private readonly int[] _cellChanges, _satCount;
    private readonly Series[] _lumCells, _redCells;
    private int[] _colOf = Array.Empty<int>(), _rowOf = Array.Empty<int>();
    private int _lastW, _lastH;
    private long _frame;

    /// <param name="cols">Cells across the view (a multiple of 3).</param>
    /// <param name="rows">Cells down the view (a multiple of 3).</param>
    /// <param name="step">How many cells apart the fields are laid.</param>
    /// <param name="every">Every how many pixels (across and down) a pixel is read.</param>
    /// <param name="framesPerSecond">How many frames make the second the rule counts in.</param>
    public FlashMeter(int cols = 72, int rows = 48, int step = 4, int every = 2, int framesPerSecond = 60)
    {
        if (cols % 3 != 0 || rows % 3 != 0) throw new ArgumentException("The cells across and down must each be a multiple of 3.");
        _cols = cols;
        _rows = rows;
        _areaCols = cols / 3;
        _areaRows = rows / 3;
        _step = Math.Max(1, step);
        _every = Math.Max(1, every);
        _fps = framesPerSecond;
        _fieldsAcross = (cols - 2 * _areaCols) / _step + 1;
        _fieldsDown = (rows - 2 * _areaRows) / _step + 1;
        var cells = cols * rows;
        _cellLum = new double[cells];
        _cellRed = new double[cells];
        _cellCount = new int[cells];
        _cellChanges = new int[cells];
        _satCount = new int[(cols + 1) * (rows + 1)];
        _lumCells = Make(cells, LuminanceStep, DarkerBelow);
        _redCells = Make(cells, RedStep, float.PositiveInfinity);
    }

    /// <summary>How many cells the view is read in, and how many fields are looked at in each frame.</summary>
    public int Cells => _cellLum.Length;
    public int Fields => _fieldsAcross * _fieldsDown;

    /// <summary>The most changes, in the second up to the last frame, that cells covering a ninth of the view within one field all had.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether the last frame's figure was for red rather than luminance.</summary>
    public bool Red { get; private set; }

    /// <summary>The field behind the last frame's figure, as parts of the view: left, top, width, height.</summary>
    public (float X, float Y, float W, float H) Where { get; private set; }

    /// <summary>Reads one frame: RGBA pixels, rows from the top, of which the view is the given rectangle.</summary>
    public void Add(ReadOnlySpan<byte> rgba, int stride, int viewX, int viewY, int viewW, int viewH)
    {
        if (viewW < _cols || viewH < _rows) throw new ArgumentException($"The view ({viewW} x {viewH}) is smaller than the cells ({_cols} x {_rows}).");
        if (viewW != _lastW || viewH != _lastH) MapCells(viewW, viewH);
        Array.Clear(_cellLum);
        Array.Clear(_cellRed);
        Array.Clear(_cellCount);
        for (var y = 0; y < viewH; y += _every)
        {
            var row = _rowOf[y] * _cols;
            var line = rgba.Slice((viewY + y) * stride + viewX * 4, viewW * 4);
            for (var x = 0; x < viewW; x += _every)
            {
                var p = x * 4;
                float r = Linear[line[p]], g = Linear[line[p + 1]], b = Linear[line[p + 2]];
                var cell = row + _colOf[x];
                _cellLum[cell] += 0.2126f * r + 0.7152f * g + 0.0722f * b;
                _cellRed[cell] += RedOf(r, g, b);
                _cellCount[cell]++;
            }
        }
        _frame++;
        for (var i = 0; i < _cellLum.Length; i++)
        {
            var n = Math.Max(1, _cellCount[i]);
            _cellLum[i] /= n;
            _cellRed[i] /= n;
        }
        var (lum, lumAt) = Spread(_cellLum, _lumCells);
        var (red, redAt) = Spread(_cellRed, _redCells);
        Red = red > lum;
        Changes = Math.Max(lum, red);
        var at = Red ? redAt : lumAt;
        Where = ((float)(at % _fieldsAcross * _step) / _cols, (float)(at / _fieldsAcross * _step) / _rows, 2 / 3f, 2 / 3f);
    }

    /// <summary>The red measure of one pixel (linear components): how much a saturated red it is, 0 for any other colour.</summary>
    public static float RedOf(float r, float g, float b)
    {
        var sum = r + g + b;
        if (sum <= 0 || r < 0.8f * sum) return 0;
        return Math.Max(0, (r - g - b) * 320);
    }

    /// <summary>The relative luminance of an sRGB colour given as bytes.</summary>
    public static float LuminanceOf(byte r, byte g, byte b) => 0.2126f * Linear[r] + 0.7152f * Linear[g] + 0.0722f * Linear[b];

    /// <summary>
    /// Each cell into its series; then the most changes that a ninth of the view's worth of cells inside one field
    /// all reached, and which field.
    /// </summary>
    private (int most, int at) Spread(double[] cells, Series[] series)
    {
        var top = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            _cellChanges[i] = series[i].Add((float)cells[i], _frame, _fps);
            top = Math.Max(top, _cellChanges[i]);
        }
        var need = _areaCols * _areaRows;
        int most = 0, at = 0;
        for (var k = 1; k <= top; k++)
        {
            Count(k);
            var found = -1;
            var w = _cols + 1;
            for (var fy = 0; fy < _fieldsDown && found < 0; fy++)
                for (var fx = 0; fx < _fieldsAcross; fx++)
                {
                    int x0 = fx * _step, y0 = fy * _step, x1 = x0 + 2 * _areaCols, y1 = y0 + 2 * _areaRows;
                    var n = _satCount[y1 * w + x1] - _satCount[y0 * w + x1] - _satCount[y1 * w + x0] + _satCount[y0 * w + x0];
                    if (n < need) continue;
                    found = fy * _fieldsAcross + fx;
                    break;
                }
            if (found < 0) break;
            (most, at) = (k, found);
        }
        return (most, at);
    }

    /// <summary>A summed-area table of the cells that had at least <paramref name="k"/> changes.</summary>
    private void Count(int k)
    {
        var w = _cols + 1;
        for (var y = 0; y < _rows; y++)
        {
            var line = 0;
            for (var x = 0; x < _cols; x++)
            {
                if (_cellChanges[y * _cols + x] >= k) line++;
                _satCount[(y + 1) * w + x + 1] = _satCount[y * w + x + 1] + line;
            }
        }
    }

    private void MapCells(int w, int h)
    {
        _colOf = new int[w];
        _rowOf = new int[h];
        for (var x = 0; x < w; x++) _colOf[x] = Math.Min(_cols - 1, x * _cols / w);
        for (var y = 0; y < h; y++) _rowOf[y] = Math.Min(_rows - 1, y * _rows / h);
        _lastW = w;
        _lastH = h;
    }

    private static Series[] Make(int n, float step, float darkerBelow)
    {
        var s = new Series[n];
        for (var i = 0; i < n; i++) s[i] = new Series(step, darkerBelow);
        return s;
    }

    private static float[] MakeLinear()
    {
        var t = new float[256];
        for (var i = 0; i < 256; i++)
        {
            var c = i / 255.0;
            t[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return t;
    }

    /// <summary>
    /// One series of values over time: where it turned by at least the step, and how many such changes fell in
    /// the last second. A change is judged over its whole swing: one that starts among bright pictures counts
    /// once it has gone down below the dark limit (white to black is a change, white to a lighter grey is not).
    /// </summary>
    private sealed class Series(float step, float darkerBelow)
    {
        private readonly long[] _changes = new long[Kept];
        private int _count;
        private int _trend;
        private float _extreme, _low, _high, _from;
        private bool _counted, _started;

        /// <summary>Takes the next value; returns the changes counted in the second up to this frame.</summary>
        public int Add(float v, long frame, int fps)
        {
            if (!_started)
            {
                _started = true;
                _extreme = _low = _high = v;
            }
            else if (_trend == 0)
            {
                _low = Math.Min(_low, v);
                _high = Math.Max(_high, v);
                if (v - _low >= step) Turn(1, _low, v, frame);
                else if (_high - v >= step) Turn(-1, _high, v, frame);
            }
            else if (_trend > 0 ? v > _extreme : v < _extreme)
            {
                _extreme = v;
                Judge(v, frame);
            }
            else if (Math.Abs(_extreme - v) >= step)
            {
                Turn(-_trend, _extreme, v, frame);
            }
            if (_count == 0) return 0;
            var n = 0;
            for (var i = 0; i < Math.Min(_count, Kept); i++)
                if (_changes[i] > frame - fps) n++;
            return n;
        }

        private void Turn(int trend, float from, float to, long frame)
        {
            _trend = trend;
            _from = from;
            _extreme = to;
            _counted = false;
            Judge(to, frame);
        }

        /// <summary>Counts the swing under way once, when it is a step long and its darker end is below the limit.</summary>
        private void Judge(float v, long frame)
        {
            if (_counted || Math.Abs(v - _from) < step || Math.Min(_from, v) >= darkerBelow) return;
            _counted = true;
            _changes[_count % Kept] = frame;
            _count++;
        }
    }
}
