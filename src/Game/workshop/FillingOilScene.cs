/*
 * Runs the fuelling stop as a chain in which a finished tween or a counted step unlocks the next
 * touch. OnSceneStart drives the chosen truck in and FuelTankCalling opens the cap; UniversalUse
 * and ItemToMoveSpecificPoint then raise GameManager's TaskCounter, which OnFrame polls to bring
 * in the nozzle at 1 and the pump at 2. Pump taps come back through PumpAnimations, and after the
 * last stroke the truck's collider is enabled so that OnFrame can send it off. The flags chek and
 * chek1 make each polled step run once.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Engine.Tweens;
using Game.Flow;

namespace Game.Workshop;

/// <summary>
/// The fuel station: the truck drives in, the player opens the tank's cap, puts the nozzle in and pumps
/// four times while the gauge's needle climbs, and a touch sends the full truck off to work.
/// </summary>
public sealed class FillingOilScene : Behaviour
{
    public Entity? FuelTank;
    public Entity? Nozel;
    /// <summary>
    /// Gates two steps in turn: the nozzle's entry at count 1, then, set again at count 2, the
    /// truck's departure. Each step clears it before starting its tween, so later frames don't
    /// start it again.
    /// </summary>
    private bool chek;
    private bool chek1;
    public Entity? Pump;
    public Entity? NextBtn;
    private int counter;
    /// <summary>
    /// Needle angle in degrees, used as an absolute target: from 60 the four strokes lead to 30, 0,
    /// -30 and -60.
    /// </summary>
    private float rots;
    /// <summary>
    /// Indexed by ChosedColor, so its order must match the rows of Arrival and the cases in
    /// NextBtnCalling.
    /// </summary>
    public List<Entity> TruckList = new();
    private Entity? Truck;
    private Vector3 location;

    /// <summary>Per truck: where its tank pops up and the x at which it stops at the pump.</summary>
    public static readonly (Vector3 Tank, float StopX)[] Arrival =
    {
        (new Vector3(-0.02f, -1.73f, 0), -0.02f),
        (new Vector3(-0.99f, -1.13f, 0), -0.63f),
        (new Vector3(-0.41f, -1.54f, 0), -1f),
        (new Vector3(-0.37f, -1.55f, 0), -0.74f),
        (new Vector3(-3.31f, -0.76f, 0), -1.02f),
    };

    public static readonly Vector3 NozzleWaitingPoint = new(2.02f, -0.56f, 0);
    public static readonly Vector3 NozzleGonePoint = new(6.6f, -0.56f, 0);
    private static readonly Vector3 HintParking = new(6, 6, 0);

    public const int Strokes = 4;

    protected override void OnSceneStart()
    {
        var gm = GameManager.Instance;
        // Must be zero before any tap, since OnFrame compares the count with exactly 1 and 2.
        gm.TaskCounter = 0;
        var truck = gm.ChosedColor;
        if (truck >= 0 && truck < TruckList.Count)
        {
            Truck = TruckList[truck];
            Truck.SetActive(true);
        }
        PlaySound("TruckMoving");
        // The upper bound is the number of rows in Arrival; a truck listed beyond it is shown but
        // doesn't drive in.
        if (Truck is not null && truck is >= 0 and < 5)
        {
            var (tank, stopX) = Arrival[truck];
            FuelTank!.Position = tank;
            Truck.Get<Animator>()?.Play(MovingState(truck)!);
            Tweens.MoveX(Truck, stopX, 5f).OnComplete(() =>
            {
                if (Truck.Get<Animator>() is { } a) a.Enabled = false;
                // The flags are set only on arrival, so no polled step can run while the truck is
                // still rolling in.
                chek = true;
                chek1 = true;
                FuelTankCalling();
                counter = 0;
                rots = 60;
            });
        }
        // Vector3 is copied by value, so this has to follow the tank's placement above; moving the
        // tank later would leave the nozzle aiming at the old spot.
        Nozel!.Require<ItemToMoveSpecificPoint>().PositionToMoveObjectSecond = FuelTank!.Position;
    }

    /// <summary>Pops the tank up at the truck and opens the cap for a tap.</summary>
    public void FuelTankCalling()
    {
        StopSound("TruckMoving");
        Tweens.Scale(FuelTank!, new Vector3(1, 1, 0), 1f).SetEase(Ease.OutElastic).OnComplete(() =>
        {
            if (Find("Cap")?.Get<BoxCollider>() is { } cap) cap.Enabled = true;
            MoveHint(FuelTank!.Position);
        });
    }

    protected override void OnFrame()
    {
        var w = Host.PointerWorld();
        location = new Vector3(w.X, w.Y, 0);
        var gm = GameManager.Instance;
        if (gm.TaskCounter == 1 && chek)
        {
            chek = false;
            Tweens.Move(Nozel!, NozzleWaitingPoint, 0.5f).SetEase(Ease.OutElastic).OnComplete(() =>
            {
                if (Nozel!.Get<BoxCollider>() is { } box) box.Enabled = true;
            });
        }
        if (gm.TaskCounter == 2 && chek1)
        {
            chek = true;
            chek1 = false;
            Pump!.SetActive(true);
            if (Pump.Get<BoxCollider>() is { } box) box.Enabled = true;
            MoveHint(Pump.Position);
        }
        // Polls the pointer's position instead of waiting for a press event, so chek must drop at
        // once or the drive-off would restart on later frames.
        if (Truck?.Get<BoxCollider>() is { } truckBox && truckBox.Bounds.Contains(location) && chek)
        {
            chek = false;
            var animator = Truck.Get<Animator>();
            if (animator is not null) animator.Enabled = true;
            truckBox.Enabled = false;
            if (animator is not null && MovingState(gm.ChosedColor) is { } state) animator.Play(state);
            PlaySound("TruckMoving");
            Tweens.MoveX(Truck, Truck.Position.X + 10, 8f).OnComplete(() =>
            {
                StopSound("TruckMoving");
                NextBtn?.SetActive(true);
            });
        }
    }

    /// <summary>The pump was tapped: its stroke starts half a second later.</summary>
    public void PumpAnimations() => CallLater(nameof(PumAnimationStart), 0.5f);

    /// <summary>One pump stroke: fuel flows and the needle moves on by 30 degrees.</summary>
    public void PumAnimationStart()
    {
        counter += 1;
        rots -= 30;
        SetAnimator(Nozel, true);
        SetAnimator(Pump, true);
        PlaySound("Pressure");
        Tweens.Rotate(FindRequired("Needle"), new Vector3(0, 0, rots), 2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            StopSound("Pressure");
            // The counter was raised when the stroke began, so strokes 1 to 3 re-enable the
            // collider that UniversalUse switched off on the tap, and the fourth falls through to
            // the ending.
            if (counter <= Strokes - 1)
            {
                if (Pump!.Get<BoxCollider>() is { } box) box.Enabled = true;
                SetAnimator(Pump, false);
                MoveHint(Pump.Position);
                SetAnimator(Nozel, false);
                return;
            }
            SetAnimator(Nozel, false);
            SetAnimator(Pump, false);
            Tweens.Move(Nozel!, NozzleGonePoint, 0.5f).SetEase(Ease.OutElastic).OnComplete(() =>
            {
                Tweens.Scale(Pump!, Vector3.Zero, 0.5f);
                Tweens.Scale(FuelTank!, Vector3.Zero, 0.5f).SetEase(Ease.OutElastic).OnComplete(() =>
                {
                    if (Truck?.Get<BoxCollider>() is { } truckBox) truckBox.Enabled = true;
                    Find("StarP")?.Get<ParticleEmitter>()?.Play();
                    PlaySound("greet1");
                });
            });
        });
    }

    /// <summary>Shows the banner again and goes to the chosen truck's work scene.</summary>
    public void NextBtnCalling()
    {
        if (MainMenu.cab is { } cab) Host.Ads.ShowBanner(cab, 0);
        // A value outside 0 to 4 loads nothing and leaves the player in this scene.
        switch (GameManager.Instance.ChosedColor)
        {
            case 0: Host.LoadScene(SceneIndex.LifterWork); break;
            case 1: Host.LoadScene(SceneIndex.DrillingWork); break;
            case 2: Host.LoadScene(SceneIndex.MixerWork); break;
            case 3: Host.LoadScene(SceneIndex.RobotWork); break;
            case 4: Host.LoadScene(SceneIndex.BulldozerWork); break;
        }
    }

    private static string? MovingState(int truck) => AssemblingOfTruck.MovingState(truck);

    private void MoveHint(Vector3 to)
    {
        if (Find("Indication") is { } hint) hint.Position = to;
    }

    private static void SetAnimator(Entity? e, bool enabled)
    {
        if (e?.Get<Animator>() is { } a) a.Enabled = enabled;
    }

    private void PlaySound(string name) => Find(name)?.Get<SoundSource>()?.Play();

    private void StopSound(string name) => Find(name)?.Get<SoundSource>()?.Stop();
}
