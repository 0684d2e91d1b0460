using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// Translates every "{key}" label of its subtree once the string table is loaded, before the managers start, so
/// later language switches find the labels' keys.
/// </summary>
public sealed class TranslateOnStart : Component
{
    /// <summary>The engine to use; the current one when not set.</summary>
    public TranslationEngine? Engine;

    protected override void OnFirstFrame()
    {
        var engine = Engine.Exists() ? Engine : TranslationEngine.Current;
        if (engine is null)
        {
            Log.Warning($"No translation engine for the labels under \"{SceneObject.Path}\"");
            return;
        }
        engine.TranslateSubtree(SceneObject);
    }
}
