using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The snap zone ahead of the judgement line: keeps the keyboard's list of the notes inside it, in the order they
/// came in (the snap and auto-pitch pull go to the first), and switches the auto-pitch assist.
/// </summary>
public sealed class SnapChecker : Component
{
    public KeyboardControl? m_keyboardControl;

    public Particles? autoPitchParticlesUpper;
    public Particles? autoPitchParticlesLower;

    private KeyboardControl? Kb => m_keyboardControl.Exists() ? m_keyboardControl : KeyboardControl.kbControl;

    /// <summary>The auto-pitch assist is the keyboard's own flag.</summary>
    public bool AutoPitch => Kb?.autoPitch ?? false;

    protected override void OnFrame()
    {
        if (AssistKeys.Allowed() && Input.KeyPressed(Key.P))
        {
            ToggleAutoPitch();
        }
    }

    public void TurnOnAutoPitch()
    {
        if (Kb is { } kb)
        {
            kb.autoPitch = true;
        }
        foreach (var ps in new[] { autoPitchParticlesUpper, autoPitchParticlesLower })
        {
            if (ps.Exists())
            {
                ps!.SceneObject.SetActive(true);
                ps.Play();
            }
        }
    }

    public void TurnOffAutoPitch()
    {
        if (Kb is { } kb)
        {
            kb.autoPitch = false;
        }
        foreach (var ps in new[] { autoPitchParticlesUpper, autoPitchParticlesLower })
        {
            if (ps.Exists())
            {
                ps!.Stop();
                ps.SceneObject.SetActive(false);
            }
        }
    }

    public void ToggleAutoPitch()
    {
        if (AutoPitch)
        {
            TurnOffAutoPitch();
        }
        else
        {
            TurnOnAutoPitch();
        }
    }

    protected override void OnZoneEnter(SceneObject other)
    {
        if (other.CompareTag(NoteChecker.TagNote) && other.GetComponent<NoteControl>() is { } note
            && Kb is { } kb && !kb.snapNoteList.Contains(note))
        {
            kb.snapNoteList.Add(note);
        }
    }

    protected override void OnZoneExit(SceneObject other)
    {
        if (other.CompareTag(NoteChecker.TagNote) && other.GetComponent<NoteControl>() is { } note)
        {
            Kb?.snapNoteList.Remove(note);
        }
    }
}

/// <summary>The assists' developer keys (O auto rhythm, P auto pitch) work in test mode and in the editor only.</summary>
internal static class AssistKeys
{
    public static bool Allowed()
    {
        if (GeneralManager.gManager is { } gm && gm.IsAlive)
        {
            return gm.isTestMode || gm.currGS is GeneralManager.GameStatus.EditorEditing or GeneralManager.GameStatus.EditorPlaying;
        }
        return GeneralManager.gManager?.currGS is GeneralManager.GameStatus.EditorEditing or GeneralManager.GameStatus.EditorPlaying;
    }
}
