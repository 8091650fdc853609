using Engine.Hosting;
using Game.Flow;

namespace Game.Content;

/// <summary>A plain stand-in that names its scene and offers a Next button to the scene that follows it.</summary>
public static class PlaceholderScene
{
    public static Action<GameHost> For(int index, int next) => host =>
    {
        Common.Background(host, "bg_workshop");
        host.Ui("Title").At(0, 200).Text(SceneIndex.NameOf(index), 72, 10);
        Common.NextButton(host, () => host.LoadScene(next)).SetActive(true);
    };
}
