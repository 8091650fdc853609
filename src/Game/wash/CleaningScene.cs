using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;

namespace Game.Wash;

/// <summary>
/// The truck wash: soap, brush and water, one tool after the other, each brought in when the stage before
/// it has been counted in <see cref="GameManager.TaskCounter"/>. Then the clean truck waits for a touch and
/// drives off, and Next goes back to the truck selection.
/// </summary>
public sealed class CleaningScene : Behaviour
{
    public bool chek;
    public bool chek1;
    public Entity soapPipe = null!;
    public Entity Brush = null!;
    public Entity waterPipe = null!;
    public Entity NextBtn = null!;
    public List<Entity> TruckSoapParticle = new();
    public List<Entity> AllTruck = new();
    public Vector3 location;
    public Entity truck = null!;
    public Entity truckWithAnim = null!;

    /// <summary>Where each tool slides in to, and waits between goes (the pipes by their nozzle tips).</summary>
    public static readonly Vector3 SoapPipeIn = new(3.76f, -0.3f, 0);
    public static readonly Vector3 BrushIn = new(-4.04f, 2.12f, 0);
    public static readonly Vector3 WaterPipeIn = new(3.46f, -0.3f, 0);

    private static readonly Vector3 HintParking = new(6, 6, 6);
    private static readonly Color Foam = new(1, 1, 1, 1);
    private static readonly Color Suds = new(1, 1, 0.8f, 0.8f);
    private static readonly Color Clean = new(0, 0, 0, 0);

    protected override void OnSceneStart()
    {
        var gm = GameManager.Instance;
        Host.Ads.ShowInterstitial(2);
        gm.TaskCounter = 0;
        gm.p2 = false;
        TruckSoapParticle[gm.ChosedColor].SetActive(true);
        AllTruck[gm.ChosedColor].SetActive(true);
        truckWithAnim = TruckSoapParticle[gm.ChosedColor];
        truck = AllTruck[gm.ChosedColor];
        gm.p1 = false;
        chek = true;
        chek1 = true;
        Tweens.Move(soapPipe, SoapPipeIn, 0.5f);
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        location = Host.PointerWorld() with { Z = 0 };

        if (gm.TaskCounter == 1 && chek)
        {
            chek = false;
            chek1 = true;
            ParkHint();
            Tweens.Move(Brush, BrushIn, 0.5f).OnComplete(BrushArrived);
        }
        if (gm.TaskCounter == 2 && chek1)
        {
            chek = true;
            chek1 = false;
            ParkHint();
            Tweens.Move(waterPipe, WaterPipeIn, 0.5f).OnComplete(WaterPipeArrived);
        }
        if (gm.TaskCounter == 3 && chek)
        {
            chek = false;
            chek1 = true;
            ParkHint();
            foreach (var patch in Patches()) patch.Require<Sprite>().Color = Clean;
            CallLater(nameof(movingTruck), 2f);
        }
        // The pointer need not be pressed: wherever it last was counts, so a drag that ended on the truck
        // sends it off as soon as it can go.
        if (chek1 && truckWithAnim.Require<BoxCollider>().Bounds.Contains(location))
        {
            chek1 = false;
            truckWithAnim.Require<BoxCollider>().Enabled = false;
            CallLater(nameof(makeItstart), 1f);
        }
    }

    private void BrushArrived()
    {
        GameManager.Instance.p1 = true;
        Brush.Require<Animator>().Enabled = true;
        Brush.Require<BoxCollider>().Enabled = true;
        Brush.Require<ToolDrag2>().AllowToDrag = true;
        OpenPatches(Foam);
    }

    private void WaterPipeArrived()
    {
        GameManager.Instance.p2 = true;
        OpenPatches(Suds);
        waterPipe.Require<ToolDrag>().AllowToDrag = true;
    }

    /// <summary>Every patch can be reached again by the tool that has just arrived.</summary>
    private void OpenPatches(Color colour)
    {
        foreach (var patch in Patches())
        {
            patch.Require<BoxCollider>().Enabled = true;
            patch.Require<Sprite>().Color = colour;
        }
    }

    private IReadOnlyList<Entity> Patches() => truck.GetChild(0).Children;

    private void ParkHint()
    {
        if (Find("Indication") is { } hint) hint.Position = HintParking;
    }

    private void movingTruck()
    {
        truckWithAnim.Require<Animator>().Enabled = true;
        Find("TruckStart")?.Get<SoundSource>()?.Play();
        truckWithAnim.Require<BoxCollider>().Enabled = true;
    }

    private void makeItstart()
    {
        var gm = GameManager.Instance;
        Find("TruckMoving")?.Get<SoundSource>()?.Play();
        truckWithAnim.Require<Animator>().Play($"Truck{gm.ChosedColor + 1}MovingAnimation");
        Tweens.MoveX(truckWithAnim, truckWithAnim.Position.X + 15f, 6f).OnComplete(() => NextBtn.SetActive(true));
        Find("StarP")?.Get<ParticleEmitter>()?.Play();
        Find("greet1")?.Get<SoundSource>()?.Play();
    }

    public void NextBtnCalling() => Host.LoadScene(SceneIndex.Selection);
}
