using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The keyboard's sound side as a scene builds it: 29 key voices, the piano, percussion and metronome samples, the
/// chord-member particle burst and the arpeggio timing.
/// </summary>
public static class KeySoundScene
{
    public const string ChordParticles = "Prefabs/Performance/ChordNoteMemberParticles";

    // Arpeggio waits 0.135, 0.09 and 0.06 s: quick enough to read as one gesture.
    public const float ArpTimeBase = 1.5f;
    public const float ArpTimeCoef = 0.6f;

    /// <summary>Key k's row: the row of key 14 lies on the judgement height when the keyboard is at its default 4.2.</summary>
    public static Vector3 KeyLocalPosition(int k) => new(0f, k * 1.2f - 21f, 0f);

    public static void Register() => Templates.Register(ChordParticles, BuildChordParticles);

    /// <summary>Gives the keyboard its key voices, samples, particle template and arpeggio timing.</summary>
    public static void Wire(KeyboardControl kb)
    {
        MakeKeys(kb);
        LoadSamples(kb);
        kb.chordNoteMemberParticles = Templates.Get(ChordParticles);
        kb.arpTimeBase = ArpTimeBase;
        kb.arpTimeCoef = ArpTimeCoef;
    }

    /// <summary>One child per key index with its voice, unless the keyboard has them already.</summary>
    public static void MakeKeys(KeyboardControl kb)
    {
        if (kb.ikControl.Length == KeyboardControl.KeyCount && kb.ikControl.All(k => k.Exists()))
        {
            return;
        }
        var keys = new KeyControl[KeyboardControl.KeyCount];
        for (int k = 0; k < keys.Length; k++)
        {
            var o = new SceneObject($"Key_{k:00}", kb.SceneObject);
            o.Transform.LocalPosition = KeyLocalPosition(k);
            keys[k] = o.AddComponent<KeyControl>();
        }
        kb.ikControl = keys;
    }

    /// <summary>
    /// As <see cref="Wire"/>, but the key samples are read the first time the keyboard needs them (decoding them
    /// all takes a while, and many screens never show the keyboard).
    /// </summary>
    public static void WireDeferred(KeyboardControl kb)
    {
        MakeKeys(kb);
        LoadMetronome(kb);
        kb.loadSamples = FillKeySamples;
        // Decoded ahead, while the launch screen shows, so the keyboard's first slide-in finds them in the cache.
        PreloadInTurn(Scenes.MainSceneValues.preloadedMusic.Concat(SamplePrefixes.SelectMany(SamplePaths)).ToList(), 0);
        kb.chordNoteMemberParticles = Templates.Get(ChordParticles);
        kb.arpTimeBase = ArpTimeBase;
        kb.arpTimeCoef = ArpTimeCoef;
    }

    /// <summary>Fills the keyboard's five key sets in place.</summary>
    private static void FillKeySamples(KeyboardControl kb)
    {
        Fill(kb.pianoWhite, SamplePrefixes[0]);
        Fill(kb.pianoBlack, SamplePrefixes[1]);
        Fill(kb.percReg, SamplePrefixes[2]);
        Fill(kb.percSha, SamplePrefixes[3]);
        Fill(kb.percCho, SamplePrefixes[4]);
    }

    private static void Fill(AudioClip?[] set, string prefix)
    {
        var loaded = Samples(prefix);
        Array.Copy(loaded, set, Math.Min(loaded.Length, set.Length));
    }

    private static void LoadMetronome(KeyboardControl kb)
    {
        // One metronome sound type so far.
        kb.mnStrongClip = new[] { Content.Load<AudioClip>("Audio/Metronome/Click_Strong") };
        kb.mnSemiClip = new[] { Content.Load<AudioClip>("Audio/Metronome/Click_SemiStrong") };
        kb.mnWeakClip = new[] { Content.Load<AudioClip>("Audio/Metronome/Click_Weak") };
    }

    public static void LoadSamples(KeyboardControl kb)
    {
        kb.pianoWhite = Samples(SamplePrefixes[0]);
        kb.pianoBlack = Samples(SamplePrefixes[1]);
        kb.percReg = Samples(SamplePrefixes[2]);
        kb.percSha = Samples(SamplePrefixes[3]);
        kb.percCho = Samples(SamplePrefixes[4]);
        LoadMetronome(kb);
    }

    private static readonly string[] SamplePrefixes =
        { "Audio/Piano/PianoWhite_", "Audio/Piano/PianoBlack_", "Audio/Perc/PercReg_", "Audio/Perc/PercSha_", "Audio/Perc/PercCho_" };

    private static IEnumerable<string> SamplePaths(string prefix) =>
        Enumerable.Range(0, KeyboardControl.KeyCount).Select(k => $"{prefix}{k:00}");

    private static AudioClip?[] Samples(string prefix) => SamplePaths(prefix).Select(Content.Load<AudioClip>).ToArray();

    /// <summary>Loads clips one after another, each once the last is in, so no single frame decodes them all.</summary>
    private static void PreloadInTurn(IReadOnlyList<string> paths, int next)
    {
        if (next >= paths.Count)
        {
            return;
        }
        Content.LoadAsync<AudioClip>(paths[next]).Completed += _ => PreloadInTurn(paths, next + 1);
    }

    private static SceneObject BuildChordParticles()
    {
        var o = new SceneObject("ChordNoteMemberParticles");
        var p = o.AddComponent<Particles>();
        p.PlayOnActivation = false;
        p.Loop = false;
        p.Rate = 0f;
        p.Duration = 0.5f;
        p.StartLifetime = new FloatRange(0.3f, 0.6f);
        p.StartSpeed = new FloatRange(1.5f, 3f);
        p.StartSize = new FloatRange(0.08f, 0.16f);
        p.StartColor = PerformanceSceneValues.Chord;
        p.CircleRadius = 0.3f;
        return o;
    }
}
