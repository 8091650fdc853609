namespace TinyTruckWorks;

/// <summary>
/// Counts the flashes in a run of frames the way the common photosensitivity rule counts them: a flash is a pair
/// of opposing changes of relative luminance of at least 0.1 (of the brightest white) where the darker of the two
/// pictures is below 0.8, or a pair of opposing changes of saturated red; it matters where the flashes that happen
/// together cover a quarter of a 10° field of view, about 341 x 256 pixels on a 1024 x 768 screen: a ninth of the
/// picture, a third of its width by a third of its height, inside a field two thirds by two thirds. More than
/// three flashes in any one second, that is more than six changes, is too many.
/// </summary>
/// <remarks>
/// The view is divided into cells; every frame each cell gets the mean relative luminance and the mean red
/// measure of its pixels, and each makes a series. A cell changes where its series turns: once it has moved at
/// least the step away from its last extreme in the other direction (a slow fade changes once, a shimmer smaller
/// than the step never). A cell flashes when a change follows one the other way within a second. Fields two
/// thirds of the view wide and high are laid on a grid of cells; a field changes when the cells in it that
/// flashed the same way (brighter, or darker) within a tenth of a second, and after the field's last change that
/// way, cover a ninth of the view; its changes alternate. So a flash counts by the area that flashes together,
/// whatever its shape; a small light, however bright, covers too little; a cut to another picture is a single
/// change in every cell, no flash; and a truck driving by, whose details pass over each cell at its own moment,
/// is no flash either. Each frame's figure is the most changes any field had in the second up to it. Nothing
/// here allocates once it has seen its first frame.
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

    /// <summary>Cells whose changes lie this far apart (in seconds) or less change together.</summary>
    public const double Together = 0.1;

    /// <summary>The changes kept per field: more than enough to tell a second with more than six.</summary>
    private const int Kept = 12;

    private static readonly float[] Linear = MakeLinear();

    private readonly int _cols, _rows, _areaCols, _areaRows, _step, _every, _fps, _together;
    private readonly int _fieldsAcross, _fieldsDown;
    private readonly double[] _cellLum, _cellRed;
    private readonly int[] _cellCount;
    // Per way (brighter, darker) and per age in frames (0 = this frame) up to a tenth of a second: a summed-area
    // table of the cells that flashed that way at that age.
    private readonly int[][] _satUp, _satDown;
    private readonly Cell[] _lumCells, _redCells;
    private readonly Field[] _lumFields, _redFields;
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
        _together = Math.Max(1, (int)Math.Round(Together * framesPerSecond));
        _fieldsAcross = (cols - 2 * _areaCols) / _step + 1;
        _fieldsDown = (rows - 2 * _areaRows) / _step + 1;
        var cells = cols * rows;
        _cellLum = new double[cells];
        _cellRed = new double[cells];
        _cellCount = new int[cells];
        _satUp = new int[_together][];
        _satDown = new int[_together][];
        for (var a = 0; a < _together; a++)
        {
            _satUp[a] = new int[(cols + 1) * (rows + 1)];
            _satDown[a] = new int[(cols + 1) * (rows + 1)];
        }
        _lumCells = new Cell[cells];
        _redCells = new Cell[cells];
        _lumFields = new Field[Fields];
        _redFields = new Field[Fields];
        for (var i = 0; i < Fields; i++)
        {
            _lumFields[i] = new Field();
            _redFields[i] = new Field();
        }
    }

    /// <summary>How many cells the view is read in, and how many fields are looked at in each frame.</summary>
    public int Cells => _cellLum.Length;
    public int Fields => _fieldsAcross * _fieldsDown;

    public int Columns => _cols;
    public int Rows => _rows;

    /// <summary>The most changes any field had in the second up to the last frame.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether the last frame's figure was for red rather than luminance.</summary>
    public bool Red { get; private set; }

    /// <summary>The field behind the last frame's figure, as parts of the view: left, top, width, height.</summary>
    public (float X, float Y, float W, float H) Where { get; private set; }

    /// <summary>
    /// The share of a ninth of the view that the largest set of cells changing together the same way covered in
    /// the last frame, within one field (1 or more: enough to make a flash there).
    /// </summary>
    public float TogetherShare { get; private set; }

    /// <summary>Whether a cell (rows from the top) flashed within the last tenth of a second: brighter (1), darker (-1), or not (0).</summary>
    public int CellChange(int col, int row)
    {
        var i = row * _cols + col;
        var lum = Recent(_lumCells[i]);
        return lum != 0 ? lum : Recent(_redCells[i]);
    }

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
            _lumCells[i].Add((float)(_cellLum[i] / n), LuminanceStep, DarkerBelow, _frame, _fps);
            _redCells[i].Add((float)(_cellRed[i] / n), RedStep, float.PositiveInfinity, _frame, _fps);
        }
        var (lum, lumAt, lumTogether) = Measure(_lumCells, _lumFields);
        var (red, redAt, redTogether) = Measure(_redCells, _redFields);
        Red = red > lum;
        Changes = Math.Max(lum, red);
        TogetherShare = Math.Max(lumTogether, redTogether);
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

    private int Recent(in Cell c) => c.Flashed && c.Changed > _frame - _together ? c.Direction : 0;

    /// <summary>
    /// Which fields changed this frame (cells flashing together the same way over a ninth of the view), and the
    /// most changes any field had in the second up to now, which field, and the largest share of a ninth that
    /// flashed together.
    /// </summary>
    private (int most, int at, float together) Measure(Cell[] cells, Field[] fields)
    {
        var w = _cols + 1;
        for (var a = 0; a < _together; a++)
        {
            var up = _satUp[a];
            var down = _satDown[a];
            var when = _frame - a;
            for (var y = 0; y < _rows; y++)
            {
                int u = 0, d = 0;
                for (var x = 0; x < _cols; x++)
                {
                    ref readonly var c = ref cells[y * _cols + x];
                    if (c.Flashed && c.Changed == when)
                    {
                        if (c.Direction > 0) u++;
                        else d++;
                    }
                    up[(y + 1) * w + x + 1] = up[y * w + x + 1] + u;
                    down[(y + 1) * w + x + 1] = down[y * w + x + 1] + d;
                }
            }
        }
        var need = _areaCols * _areaRows;
        int most = 0, at = 0, largest = 0;
        for (var fy = 0; fy < _fieldsDown; fy++)
            for (var fx = 0; fx < _fieldsAcross; fx++)
            {
                int x0 = fx * _step, y0 = fy * _step, x1 = x0 + 2 * _areaCols, y1 = y0 + 2 * _areaRows;
                var i = fy * _fieldsAcross + fx;
                var field = fields[i];
                int up = 0, down = 0;
                for (var a = 0; a < _together; a++)
                {
                    // Only cells that flashed since the field last changed that way make its next change.
                    if (_frame - a > field.LastUp) up += Count(_satUp[a], x0, y0, x1, y1);
                    if (_frame - a > field.LastDown) down += Count(_satDown[a], x0, y0, x1, y1);
                }
                largest = Math.Max(largest, Math.Max(up, down));
                var n = field.Add(up >= need, down >= need, _frame, _fps);
                if (n > most) (most, at) = (n, i);
            }
        return (most, at, largest / (float)need);
    }

    private int Count(int[] sat, int x0, int y0, int x1, int y1)
    {
        var w = _cols + 1;
        return sat[y1 * w + x1] - sat[y0 * w + x1] - sat[y1 * w + x0] + sat[y0 * w + x0];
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
    /// One cell's values over time: the frame and the way of its last change, and whether that change made a
    /// flash (it came within a second of one the other way). A change is judged over its whole swing: one that
    /// starts among bright pictures counts once it has gone down below the dark limit (white to black is a
    /// change, white to a lighter grey is not).
    /// </summary>
    private struct Cell
    {
        public long Changed;
        public int Direction;
        public bool Flashed;
        private int _trend;
        private float _extreme, _low, _high, _from;
        private bool _counted, _started;

        public void Add(float v, float step, float darkerBelow, long frame, int fps)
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
                if (v - _low >= step) Turn(1, _low, v, step, darkerBelow, frame, fps);
                else if (_high - v >= step) Turn(-1, _high, v, step, darkerBelow, frame, fps);
            }
            else if (_trend > 0 ? v > _extreme : v < _extreme)
            {
                _extreme = v;
                Judge(v, step, darkerBelow, frame, fps);
            }
            else if (Math.Abs(_extreme - v) >= step)
            {
                Turn(-_trend, _extreme, v, step, darkerBelow, frame, fps);
            }
        }

        private void Turn(int trend, float from, float to, float step, float darkerBelow, long frame, int fps)
        {
            _trend = trend;
            _from = from;
            _extreme = to;
            _counted = false;
            Judge(to, step, darkerBelow, frame, fps);
        }

        /// <summary>Counts the swing under way once, when it is a step long and its darker end is below the limit.</summary>
        private void Judge(float v, float step, float darkerBelow, long frame, int fps)
        {
            if (_counted || Math.Abs(v - _from) < step || Math.Min(_from, v) >= darkerBelow) return;
            _counted = true;
            // Swings alternate, so a change that follows the last one within a second makes a pair with it.
            Flashed = Changed > 0 && frame - Changed < fps;
            Changed = frame;
            Direction = _trend;
        }
    }

    /// <summary>One field's changes: the frames where enough of it went brighter (or darker) together, alternating.</summary>
    private sealed class Field
    {
        private readonly long[] _changes = new long[Kept];
        private int _count;
        private int _last;

        /// <summary>The frames of the field's last change brighter and darker.</summary>
        public long LastUp { get; private set; }
        public long LastDown { get; private set; }

        /// <summary>Takes whether enough of the field changed each way now; returns its changes in the second up to this frame.</summary>
        public int Add(bool up, bool down, long frame, int fps)
        {
            // Each way counts after one the other way (or as the first).
            if (up && _last <= 0) Count(1, frame);
            else if (down && _last >= 0) Count(-1, frame);
            if (_count == 0) return 0;
            var n = 0;
            for (var i = 0; i < Math.Min(_count, Kept); i++)
                if (_changes[i] > frame - fps) n++;
            return n;
        }

        private void Count(int way, long frame)
        {
            _last = way;
            if (way > 0) LastUp = frame;
            else LastDown = frame;
            _changes[_count % Kept] = frame;
            _count++;
        }
    }
}
