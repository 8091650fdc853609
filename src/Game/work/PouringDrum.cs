using Engine.Graphics;
using Engine.Scene;

namespace Game.Work;

/// <summary>
/// A mixer's drum turns while the concrete runs out of it. The mixing stops the truck's own animation, so while
/// the pour runs this steps the drum's fin frames round itself, the other way from its mixing turn; the truck's
/// animation takes the frames back when it runs again.
/// </summary>
public sealed class PouringDrum : Behaviour
{
    /// <summary>The pour whose running turns the drum.</summary>
    public ParticleEmitter pour = null!;

    /// <summary>The fin frames drawn over the drum's own picture, in turning order.</summary>
    public Sprite[] frames = [];

    /// <summary>How long each of the three pictures shows.</summary>
    public float frameTime = 0.14f;

    private float _shown;
    private int _frame;

    protected override void OnFrame()
    {
        if (!pour.IsPlaying) return;
        _shown += Host.Clock.DeltaTime;
        if (_shown < frameTime) return;
        _shown -= frameTime;
        // Frame 0 is the drum's own picture, with both overlays clear; going down the frames turns it back.
        _frame = (_frame + frames.Length) % (frames.Length + 1);
        for (var i = 0; i < frames.Length; i++)
            frames[i].Color = frames[i].Color with { A = i + 1 == _frame ? 1f : 0f };
    }
}
