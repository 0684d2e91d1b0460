namespace Cadenza.Engine;

/// <summary>A node of the output-group tree. Its gain is its own level times its parents'.</summary>
public sealed class AudioGroup
{
    internal AudioGroup(string name, AudioGroup? parent, int index, string? exposedParameter)
    {
        Name = name;
        Parent = parent;
        Index = index;
        ExposedParameter = exposedParameter;
    }

    public string Name { get; }

    public AudioGroup? Parent { get; }

    /// <summary>The parameter name that sets this group's level, or null.</summary>
    public string? ExposedParameter { get; }

    /// <summary>This group's own level.</summary>
    public float Decibels { get; internal set; }

    internal int Index { get; }

    /// <summary>Linear gain down the tree: 10^(dB/20) of this group and every parent.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var n = this; n is not null; n = n.Parent)
            {
                g *= AudioMixer.DecibelsToGain(n.Decibels);
            }
            return g;
        }
    }
}

/// <summary>
/// The output groups, built in code. By default Master with Melody, Accomp (Sample under it), Bgm and Sfx, and
/// the level parameters "MelodyVol", "AccompVol", "BgmVol" and "SfxVol" in decibels.
/// </summary>
public static class AudioMixer
{
    /// <summary>At or below this a group is silent.</summary>
    public const float SilentDecibels = -80f;

    public const float MaxDecibels = 20f;

    private static readonly List<AudioGroup> GroupList = new();
    private static readonly Dictionary<string, AudioGroup> Parameters = new(StringComparer.Ordinal);

    static AudioMixer() => Reset();

    public static AudioGroup Master => GroupList[0];

    public static IReadOnlyList<AudioGroup> Groups => GroupList;

    /// <summary>Set when a level changed; the audio system sends new gains in the late phase.</summary>
    internal static bool Dirty { get; set; } = true;

    public static AudioGroup? Find(string name) => GroupList.Find(g => g.Name == name);

    /// <summary>Adds a group under parent (Master when null).</summary>
    public static AudioGroup AddGroup(string name, AudioGroup? parent = null, string? exposedParameter = null)
    {
        if (GroupList.Count >= MixerCore.MaxGroups)
        {
            throw new InvalidOperationException($"At most {MixerCore.MaxGroups} output groups.");
        }
        var g = new AudioGroup(name, parent is not null && Contains(parent) ? parent : GroupList.Count > 0 ? Master : null,
            GroupList.Count, exposedParameter);
        GroupList.Add(g);
        if (exposedParameter is not null)
        {
            Parameters[exposedParameter] = g;
        }
        Dirty = true;
        return g;
    }

    /// <summary>Leaves only Master (at 0 dB). Groups from before no longer route; sources using them go to Master.</summary>
    public static void ClearGroups()
    {
        GroupList.Clear();
        Parameters.Clear();
        AddGroup("Master");
    }

    public static void AddDefaultGroups()
    {
        AddGroup("Melody", Master, "MelodyVol");
        var accomp = AddGroup("Accomp", Master, "AccompVol");
        AddGroup("Sample", accomp);
        AddGroup("Bgm", Master, "BgmVol");
        AddGroup("Sfx", Master, "SfxVol");
    }

    /// <summary>Sets an exposed level in decibels (clamped to −80..20). False for an unknown name or NaN.</summary>
    public static bool SetParameter(string name, float decibels)
    {
        if (!Parameters.TryGetValue(name, out var g) || float.IsNaN(decibels))
        {
            return false;
        }
        g.Decibels = Math.Clamp(decibels, SilentDecibels, MaxDecibels);
        Dirty = true;
        return true;
    }

    public static bool GetParameter(string name, out float decibels)
    {
        if (Parameters.TryGetValue(name, out var g))
        {
            decibels = g.Decibels;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>A 0..1 volume slider as decibels: 20 × log10(slider), −80 at or below 0.0001.</summary>
    public static float SliderToDecibels(float slider) =>
        !(slider > 0.0001f) ? SilentDecibels : MathF.Min(MaxDecibels, 20f * MathF.Log10(slider));

    /// <summary>10^(dB/20); 0 at or below −80 dB.</summary>
    public static float DecibelsToGain(float decibels) =>
        !(decibels > SilentDecibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    internal static bool Contains(AudioGroup g) => g.Index < GroupList.Count && GroupList[g.Index] == g;

    internal static int IndexOf(AudioGroup? g) => g is not null && Contains(g) ? g.Index : 0;

    internal static string GroupName(int index) => index >= 0 && index < GroupList.Count ? GroupList[index].Name : "Master";

    internal static void Reset()
    {
        ClearGroups();
        AddDefaultGroups();
    }
}
