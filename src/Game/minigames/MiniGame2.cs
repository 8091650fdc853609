using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Game.Flow;

namespace Game.MiniGames;

/// <summary>
/// Scene 8: catch the falling items with the truck. After a short pop-up an item drops every second; good
/// ones (tag "tomato") fill the bar, the others take a step back. A full bar ends the game.
/// </summary>
public sealed class MiniGame2 : Behaviour
{
    public const float PopUpSeconds = 2f;
    public const float CreationPeriod = 1f;
    public const float MinX = -3.15f;
    public const float MaxX = 4.51f;
    public const float BarStep = 0.297f;
    public const float FullWidth = 3.264f;
    public const float ShownWhenFull = 3.56f;

    public Entity FillingBar = null!;
    public List<Entity> Objs = new();
    public Entity point = null!;
    public Entity Next = null!;
    public Entity PopUp = null!;

    /// <summary>How many copies of each item wait ready: more than can be in the air at once (one a second, each gone within three).</summary>
    public const int ReadyCopies = 3;

    protected override void OnCreated()
    {
        // A caught or fallen item is kept and comes down again as a new one, so the falling makes no garbage.
        foreach (var template in Objs) Host.ReuseCopiesOf(template, ReadyCopies);
    }

    protected override void OnSceneStart()
    {
        Host.MainCamera.Aspect = 1.5f;
        ShopPopUp();
    }

    public void ShopPopUp()
    {
        PopUp.Require<Animator>().Enabled = true;
        CallLater(nameof(StartGame), PopUpSeconds);
    }

    public void StartGame()
    {
        Host.Log.Debug("satrtgame");
        GameManager.Instance.p1 = true;
        PopUp.SetActive(false);
        StartRoutine(Step1());
    }

    // One sequence for the whole game: an item each period while the game runs. Its log lines are constants and
    // the wait is boxed once, so a steady second makes nothing new.
    private IEnumerator Step1()
    {
        while (true)
        {
            var p1 = GameManager.Instance.p1;
            Host.Log.Debug(p1 ? "Step1True" : "Step1False");
            if (!p1) yield break;
            Host.Log.Debug("Step2True");
            var template = Objs[Host.Random.Next(0, 5)];
            var item = Host.Instantiate(template, point.Position);
            item.Position = new Vector3(RandomX(), item.Position.Y, 0);
            yield return Period;
        }
    }

    private static readonly object Period = CreationPeriod;

    // Both ends of the range can come up.
    private float RandomX() => MinX + (MaxX - MinX) * (float)(Host.Random.Next() / (double)(int.MaxValue - 1));

    public void IncrementOFBar()
    {
        if (!GameManager.Instance.p1) return;
        var size = Bar.Size;
        if ((double)size.X <= FullWidth) Bar.Size = new Vector2(size.X + BarStep, size.Y);
    }

    public void DecrementOFBar()
    {
        if (!GameManager.Instance.p1) return;
        var size = Bar.Size;
        Bar.Size = new Vector2(size.X > 0 ? Math.Max(0, size.X - BarStep) : 0, size.Y);
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (!gm.p1 || Bar.Size.X < FullWidth) return;
        Host.Log.Debug("barcheck");
        gm.p1 = false;
        Bar.Size = new Vector2(ShownWhenFull, Bar.Size.Y);
        Next.SetActive(true);
        FindRequired("StarP").Require<ParticleEmitter>().Play();
        FindRequired("greet1").Require<SoundSource>().Play();
        var truck = FindRequired("bucketfront");
        var drag = truck.Require<Drag6>();
        drag.Release();
        Host.Destroy(drag);
        Host.Destroy(truck.Require<Engine.Physics.PolygonCollider>());
    }

    private Sprite Bar => FillingBar.Require<Sprite>();

    public void NextBtnCAlling() => Host.LoadScene(13);
}
