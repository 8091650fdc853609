using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Workshop;

/// <summary>
/// The hydraulic posts under the workshop's lifter: each frame they stretch from the floor up to the
/// platform, so the platform never floats and the posts sink away as it comes down.
/// </summary>
public sealed class LifterPosts : Behaviour
{
    public Entity? Platform;
    public float FloorY;
    public float Thickness = 0.2f;

    /// <summary>How far below the platform's pivot the posts end, hidden under its lower rail.</summary>
    public float TopBelowPlatform = 0.15f;

    private readonly List<Sprite> _posts = new();

    protected override void OnFrame()
    {
        if (Platform is null) return;
        var top = Platform.Position.Y - TopBelowPlatform;
        var length = MathF.Max(0.001f, top - FloorY);
        _posts.Clear();
        Entity.GetInTree(_posts, activeOnly: false);
        foreach (var post in _posts)
        {
            var e = post.Entity;
            e.Position = new Vector3(e.Position.X, FloorY + length / 2, 0);
            post.Size = new Vector2(length, Thickness);
            post.Enabled = top - FloorY > 0.02f;
        }
    }
}
