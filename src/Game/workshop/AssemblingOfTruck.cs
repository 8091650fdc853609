/*
 * Carries the chosen truck from loose parts to driving away. OnSceneStart uses ChosedColor as the
 * index into the per-truck lists and shows that truck's parts and spare parts. Each call to
 * CheckingRemainingParts then raises counter: 0 to 3 hand out a tool, and the next value swaps the
 * spare parts for the finished truck and lowers the lifter. That stage also sets chek, which lets
 * OnFrame take the one tap that sends the truck off and brings up Next.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;

namespace Game.Workshop;

/// <summary>
/// The truck assembly: the chosen truck's parts go onto their silhouettes, then four tools work on it one
/// after the other, the finished truck comes down on the lifter and drives off with a tap.
/// </summary>
public sealed class AssemblingOfTruck : Behaviour
{
    public List<Entity> Allparts = new();
    public List<Vector2> AllpartsPosition = new();
    public List<Entity> AllToolsElement = new();
    public List<Entity> AllTrucksAnimation = new();
    public List<Entity> AllTrucksPart = new();
    public List<Entity> AllTrucksSpareParts = new();
    public Entity? Truck1Parts;
    public Entity? TruckSpareParts1;
    public Entity? NextBtn;
    private Vector3 location;
    private int counter;
    public Entity? temp;
    private bool chek;

    /// <summary>Where each tool waits for the player when its turn comes.</summary>
    public static readonly Vector3 ToolWaitingPoint = new(3.3f, -1.93f, 0);

    /// <summary>The lifter comes down to the workshop floor.</summary>
    public const float LifterFloorY = -2.54f;

    protected override void OnSceneStart()
    {
        if (MainMenu.cab is { } cab) Host.Ads.HideBanner(cab);
        var truck = GameManager.Instance.ChosedColor;
        temp = AllTrucksAnimation[truck];
        chek = false;
        // Raised before each use, so the first call to CheckingRemainingParts hands out tool 0.
        counter = -1;
        AllTrucksPart[truck].SetActive(true);
        AllTrucksSpareParts[truck].SetActive(true);
        Truck1Parts = AllTrucksPart[truck];
        TruckSpareParts1 = AllTrucksSpareParts[truck];
        foreach (var part in Truck1Parts.Children) Allparts.Add(part);
        // Only entries already in the list are filled. The first takes the first part's position
        // and each later one sits at x 0, one unit below the one before: a part at (2, 3) gives
        // (2, 3), (0, 2), (0, 1).
        for (var i = 0; i < AllpartsPosition.Count; i++)
        {
            var first = Truck1Parts.GetChild(0).Position;
            AllpartsPosition[0] = new Vector2(first.X, first.Y);
            if (i >= 1) AllpartsPosition[i] = new Vector2(0, AllpartsPosition[i - 1].Y - 1);
        }
    }

    protected override void OnFrame()
    {
        var w = Host.PointerWorld();
        location = new Vector3(w.X, w.Y, 0);
        if (!Host.Input.PointerWentDown || !chek || temp is null) return;
        var box = temp.Get<BoxCollider>();
        if (box is null || !box.Bounds.Contains(location)) return;
        // Cleared at once so that a second press cannot start another drive.
        chek = false;
        box.Enabled = false;
        var state = MovingState(GameManager.Instance.ChosedColor);
        if (state is not null) temp.Get<Animator>()?.Play(state);
        Tweens.MoveX(temp, temp.Position.X + 9, 8f).OnComplete(() => NextBtn?.SetActive(true));
    }

    /// <summary>Moves the assembly on by one stage: the next tool, or after the fourth the finished truck.</summary>
    public void CheckingRemainingParts()
    {
        counter += 1;
        if (counter is >= 0 and <= 3)
        {
            var tool = AllToolsElement[counter];
            Tweens.Move(tool, ToolWaitingPoint, 0.5f);
            var drag = tool.Require<ToolsDrag>();
            // The tool's target is the spare part with the same index, so the children of
            // TruckSpareParts1 must keep the order of AllToolsElement.
            drag.PositionToMoveObjectSecond = TruckSpareParts1!.GetChild(counter).Position;
            drag.AllowToDrag = true;
            if (tool.Get<BoxCollider>() is { } box) box.Enabled = true;
        }
        if (counter > 3)
        {
            TruckSpareParts1!.SetActive(false);
            temp = AllTrucksAnimation[GameManager.Instance.ChosedColor];
            temp.SetActive(true);
            PlaySound("TruckStart");
            chek = true;
            Tweens.MoveY(FindRequired("Lifter"), LifterFloorY, 3f).OnComplete(() =>
            {
                // Detached from its parent, the truck keeps its place in the scene independently
                // before it can drive off.
                temp.SetParent(null);
                if (temp.Get<BoxCollider>() is { } box) box.Enabled = true;
                Find("StarP")?.Get<ParticleEmitter>()?.Play();
                PlaySound("greet1");
                PlaySound("TruckMoving");
            });
        }
    }

    public void NextBtnCalling() => Host.LoadScene(SceneIndex.Fuel);

    /// <summary>
    /// Truck indexes count from 0 and animation names from 1, so 0 gives Truck1MovingAnimation.
    /// Outside 0 to 4 the result is null and OnFrame starts no animation.
    /// </summary>
    internal static string? MovingState(int truck) => truck is >= 0 and <= 4 ? $"Truck{truck + 1}MovingAnimation" : null;

    private void PlaySound(string name) => Find(name)?.Get<SoundSource>()?.Play();
}
