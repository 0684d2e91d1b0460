using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

// Playback of the imported clip: the slider, the time texts, the per-frame step, clearing the editor and the volume fade.
public partial class EditorManager
{
    /// <summary>Fade-in of a custom piece's clip at the curtain intro, seconds.</summary>
    public const float fadeInDur = 0.5f;

    /// <summary>Fade-out of the accompaniment at the end mark, seconds.</summary>
    public const float fadeOutDur = 1f;

    /// <summary>Root panel of the editor screen, shown and hidden by the shell.</summary>
    public SceneObject? editorPanel;

    /// <summary>Shown while no clip is loaded.</summary>
    public SceneObject? importBtn;

    public GeneralTransition? menuPanelGt;
    public GeneralTransition? notePanelGt;
    public GeneralTransition? timelinePanelGt;

    /// <summary>The section master's local position under the keyboard at sample 0.</summary>
    public Vector3 startPointOffset = new(CustomSectionMasterControl.PlaybackOriginX, -13.2f, 0f);

    /// <summary>Playback position in sample frames; its changes move the roll and the time texts.</summary>
    public Slider? playbackSlider;

    public Text? clipCurrTimeText;
    public Text? clipTotalTimeText;
    public Text? clipCurrSamplePosText;

    /// <summary>The clip was playing when the slider drag began.</summary>
    public bool resumePlayUponEndDrag;

    [NotCloned] private bool _sliderDragging;

    // The slider's value when the scene has no slider (a performance built without the editor's screen).
    private float _playbackValue;

    private AudioSource? Clip => currCustomAccompanistAS.Exists() ? currCustomAccompanistAS : null;

    private float PlaybackValue => playbackSlider.Exists() ? playbackSlider!.Value : _playbackValue;

    private float PlaybackMin => playbackSlider.Exists() ? playbackSlider!.Min : currPieceStartPoint;

    private int ClipSamples => Clip?.Clip?.Samples ?? Master?.currClipTotalSample ?? 0;

    private int ClipRate => Master is { currClipSampleRate: > 0 } m ? m.currClipSampleRate : Clip?.Clip?.Frequency ?? 0;

    // ---- the status ----

    internal static GeneralManager.GameStatus Status =>
        GeneralManager.gManager is { } g ? g.currGS : (GeneralManager.GameStatus)PerfSeams.GameStatus;

    private static void SetStatus(GeneralManager.GameStatus status)
    {
        if (GeneralManager.gManager is { } g)
        {
            g.SetGameStatus(status);
        }
        else
        {
            PerfSeams.setGameStatus?.Invoke((int)status);
        }
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        FollowClip();
        NudgeKeys();
        ToolKeys();
        DragSelectedNote();
    }

    private void FollowClip()
    {
        bool editorPlaying = Status == GeneralManager.GameStatus.EditorPlaying;
        if (Clip is not { IsPlaying: true } a)
        {
            // The clip ran to its own end (a slider drag pauses it without leaving the playing status).
            if (editorPlaying && !_sliderDragging)
            {
                SetStatus(GeneralManager.GameStatus.EditorEditing);
            }
            return;
        }
        int p = a.SamplePosition;
        if (p < currPieceStartPoint)
        {
            a.SamplePosition = currPieceStartPoint;
        }
        else if (p < currPieceEndPoint || !InEditor)
        {
            // In a performance the clip plays on past the end point: the end mark fades it out and ends the piece.
            SetPlaybackValue(p);
        }
        else
        {
            SetPlaybackValue(currPieceEndPoint);
            a.Pause();
            a.Stop();
            SetStatus(GeneralManager.GameStatus.EditorEditing);
        }
    }

    private static bool InEditor => Status is GeneralManager.GameStatus.EditorEditing or GeneralManager.GameStatus.EditorPlaying;

    private void SetPlaybackValue(float value)
    {
        if (playbackSlider.Exists())
        {
            playbackSlider!.Value = value;
            return;
        }
        if (value != _playbackValue)
        {
            _playbackValue = value;
            UpdateSectionMasterPosition();
            UpdateClipCurrTimeText();
        }
    }

    // ---- playback controls ----

    /// <summary>Plays or pauses the clip: playing is <c>EditorPlaying</c> (the note buttons record), paused <c>EditorEditing</c>.</summary>
    public void PlayCustomAccompanist()
    {
        if (Clip is not { Clip: not null } a)
        {
            Log.Warning("No audio clip to play in the editor");
            if (Status == GeneralManager.GameStatus.EditorPlaying)
            {
                SetStatus(GeneralManager.GameStatus.EditorEditing);
            }
            return;
        }
        if (a.IsPlaying)
        {
            a.Pause();
            SetStatus(GeneralManager.GameStatus.EditorEditing);
            return;
        }
        a.Play();
        SetStatus(GeneralManager.GameStatus.EditorPlaying);
        KeyboardControl.kbControl?.SortSnapNoteList();
    }

    public void StopCustomAccompanist()
    {
        Clip?.Stop();
        SetCaPlaybackPosition(0);
        SetPlaybackValue(0);
        if (Status == GeneralManager.GameStatus.EditorPlaying)
        {
            SetStatus(GeneralManager.GameStatus.EditorEditing);
        }
    }

    public void SetCaPlaybackPosition(int newPlaybackPosition)
    {
        if (Clip is { } a)
        {
            a.SamplePosition = newPlaybackPosition;
        }
    }

    public void PlaybackSliderBeginDrag()
    {
        _sliderDragging = true;
        resumePlayUponEndDrag = Clip?.IsPlaying ?? false;
        Clip?.Pause();
    }

    public void PlaybackSliderEndDrag()
    {
        _sliderDragging = false;
        SetCaPlaybackPosition((int)PlaybackValue);
        if (resumePlayUponEndDrag)
        {
            Clip?.Play();
        }
        KeyboardControl.kbControl?.SortSnapNoteList();
    }

    /// <summary>The slider's value moves the whole roll: the point of that position stays at the playback point.</summary>
    public void UpdateSectionMasterPosition()
    {
        if (Master is not { } m || m.currClipTotalSample <= 0)
        {
            return;
        }
        var local = m.Transform.LocalPosition;
        float x = startPointOffset.X - m.currClipTotalLength * PlaybackValue / m.currClipTotalSample;
        m.Transform.LocalPosition = new Vector3(x, local.Y, 0f);
    }

    public void UpdateClipCurrTimeText()
    {
        float value = PlaybackValue;
        if (ClipRate > 0 && clipCurrTimeText is { } t)
        {
            t.Value = MinutesAndSeconds((value - PlaybackMin) / ClipRate);
        }
        if (clipCurrSamplePosText is { } sp)
        {
            sp.Value = NumberText.Int((int)value);
        }
    }

    /// <summary>Clamps the piece range to the clip, gives it to the slider and shows the piece's duration.</summary>
    public void UpdatePlaybackSliderAndTotalTimeText()
    {
        int samples = ClipSamples;
        currPieceStartPoint = Math.Clamp(currPieceStartPoint, 0, samples);
        currPieceEndPoint = Math.Clamp(currPieceEndPoint, 0, samples);
        if (playbackSlider.Exists())
        {
            playbackSlider!.Min = currPieceStartPoint;
            playbackSlider.Max = currPieceEndPoint;
        }
        if (ClipRate > 0 && clipTotalTimeText is { } t)
        {
            t.Value = MinutesAndSeconds((currPieceEndPoint - currPieceStartPoint) / (float)ClipRate);
        }
    }

    /// <summary>After a clip is loaded: the slider spans the clip, then the piece range.</summary>
    public void GetCaInfo()
    {
        if (playbackSlider.Exists())
        {
            playbackSlider!.Max = ClipSamples;
        }
        UpdatePlaybackSliderAndTotalTimeText();
    }

    /// <summary>"m:ss" of a duration in seconds, whole seconds (65.9 s reads 1:05).</summary>
    public static string MinutesAndSeconds(float seconds)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)MathF.Floor(seconds - minutes * 60f);
        return NumberText.Format("{0:0}:{1:00}", minutes, secs);
    }

    // ---- clearing ----

    /// <summary>Empties the editor: no clip, no master, default meta values, the import button shown.</summary>
    public void ClearEditor()
    {
        if (Clip is { } a)
        {
            SceneObject.Destroy(a.SceneObject);
        }
        currCustomAccompanistAS = null;
        ResetPieceMetaValues();
        tempAudioFilePath = "";
        if (Master is { } m)
        {
            SceneObject.Destroy(m.SceneObject);
        }
        currSectionMasterControl = null;
        selectedNote = null;
        holdingMouseLeftBtn = false;
        ClearIncomingNoteAndSnapList();
        ClearTempoSectionChart();
        ClearBpmCounter();
        HideCustomPieceMetaDataDialog();
        HideNewTempoSectionDialog();
        ClickNoteTab(0);
        foreach (var gt in new[] { menuPanelGt, notePanelGt, timelinePanelGt })
        {
            if (gt.Exists())
            {
                gt!.SceneObject.SetActive(false);
            }
        }
        importBtn?.SetActive(true);
    }

    /// <summary>Forgets the notes the checker and the keyboard's snap are waiting for.</summary>
    public void ClearIncomingNoteAndSnapList()
    {
        if (NoteChecker.nChecker is { } nc && nc.Exists())
        {
            nc.incomingNoteList.Clear();
            nc.UpdateCurrNote();
        }
        KeyboardControl.kbControl?.snapNoteList.Clear();
    }

    // ---- volume fade ----

    /// <summary>
    /// A task moving a source's volume from one value to another along a smooth step over a duration (scaled time);
    /// it lands on the target and ends, or ends early once the source is gone. The caller runs it on its own object.
    /// </summary>
    public static IEnumerator FadeVolumeSmooth(AudioSource? fadingAS, float startVol, float targetVol, float dur)
    {
        float start = GameClock.Time;
        while (true)
        {
            if (!fadingAS.Exists())
            {
                yield break;
            }
            float t = dur > 0f ? (GameClock.Time - start) / dur : 1f;
            fadingAS!.Volume = Ease.SmoothStep(startVol, targetVol, t);
            yield return null;
            if (t >= 1f)
            {
                if (fadingAS.Exists())
                {
                    fadingAS.Volume = targetVol;
                }
                yield break;
            }
        }
    }
}

/// <summary>
/// The keyboard's answers about the shell when no shell has given its own, installed when the editor manager wakes
/// and removed with the host.
/// </summary>
internal static class EditorHooks
{
    private static readonly Func<int> ShellStatus = () => (int)(GeneralManager.gManager?.currGS ?? GeneralManager.GameStatus.TitleScreen);
    private static readonly Func<bool> OverUi = () => UiEvents.IsPointerOverUi;

    public static void Install()
    {
        // The shell may have its own answers; these are what the keyboard needs when it has none.
        PerfSeams.currentGameStatus ??= ShellStatus;
        PerfSeams.pointerOverUi ??= OverUi;
    }

    public static void Uninstall()
    {
        if (PerfSeams.currentGameStatus == ShellStatus)
        {
            PerfSeams.currentGameStatus = null;
        }
        if (PerfSeams.pointerOverUi == OverUi)
        {
            PerfSeams.pointerOverUi = null;
        }
    }
}
