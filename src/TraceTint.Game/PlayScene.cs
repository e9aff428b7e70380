using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>Builds the game scene: what an editor would have placed, made in code.</summary>
public static class PlayScene
{
    public static void Build(Runtime runtime)
    {
        var record = new SceneObject("SerializeEventHandler");
        record.AddComponent<SerializeEventHandler>();

        // Until the level flow lands, the scene shows the first picture as it will look finished.
        LevelPreview.Show(runtime, ContentCatalogue.Load(ContentCatalogue.DefaultContentDir), levelNumber: 1);
    }
}
