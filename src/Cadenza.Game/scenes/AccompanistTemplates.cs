using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The clip list of a piece's accompanist: the clips its start-accompaniment events play, by index.</summary>
public sealed class AcpmClipList
{
    public AssetRef<AudioClip>[] clips = Array.Empty<AssetRef<AudioClip>>();
}

/// <summary>
/// Per-piece accompanists: the default accompanist with the piece's clip list (Data/Acpm/AcpmClips_CCPP),
/// registered as "Prefabs/Accompanist/Accompanist_CCPP".
/// </summary>
public static class AccompanistTemplates
{
    /// <summary>Pieces that are not single-sync and ship a clip list.</summary>
    public static readonly string[] ClipListKeys = { "0100" };

    public static string ClipListPath(string key) => "Data/Acpm/AcpmClips_" + key;

    public static void Register()
    {
        foreach (string key in ClipListKeys)
        {
            string k = key;
            Templates.Register(KeyboardControl.accompanistDir + k, () => Build(k));
        }
    }

    private static SceneObject Build(string key)
    {
        var basis = Templates.Get(PerformanceTemplates.DefaultAccompanist)
            ?? throw new InvalidOperationException("Default accompanist template missing");
        var o = SceneObject.Spawn(basis);
        o.Name = "Accompanist_" + key;
        var list = Content.Load<AcpmClipList>(ClipListPath(key));
        var clips = list?.clips ?? Array.Empty<AssetRef<AudioClip>>();
        o.GetComponent<AccompanistControl>()!.accompaniment = clips.Select(c => c?.Asset).ToArray();
        return o;
    }
}
