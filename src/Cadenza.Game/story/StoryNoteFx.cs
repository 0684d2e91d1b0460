/*
 * Produces a stream of notes that travel in, pause, travel out and are destroyed. The spawner's
 * routine clones a random template under its own object, places the clone inside the area, rolls
 * its parameters and waits a random interval before the next. From then on each clone's handler
 * runs its own routine, which calls the phases in order and waits out the length each one returns.
 * Parameters must be on the handler before it is activated, because the travel time is worked out
 * from them at that moment.
 */
using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Spawns story notes at random points of an area at random short intervals. Lengths are in world units;
/// <see cref="unitsToLocal"/> turns them into the effect's local units (reference pixels when it lives on a canvas).
/// </summary>
public sealed class StoryNoteFxControl : Component
{
    public bool isGenerating;
    public SceneObject?[] notePrefabs = Array.Empty<SceneObject?>();
    public float generatingAreaMinX = -4.8f;
    public float generatingAreaMaxX = 4.8f;
    public float generatingAreaMinY = -5.4f;
    public float generatingAreaMaxY = 5.4f;
    /// <summary>
    /// With the default ranges a trip takes between 19.2 / (360 × 0.01) ≈ 5.3 and 28.8 / (180 ×
    /// 0.01) = 16 seconds, so the fade of at most 1 second is over well before arrival.
    /// </summary>
    public float noteTravelDistanceMin = 19.2f;
    public float noteTravelDistanceMax = 28.8f;
    public float noteAngleMin;
    public float noteAngleMax;
    public float beatRotateSpeedMin = 180f;
    public float beatRotateSpeedMax = 360f;
    /// <summary>
    /// Distance travelled per unit of spin speed; static, so one value serves all spawners, and
    /// each note copies it when it is activated.
    /// </summary>
    public static float noteSpeedFactor = 0.01f;
    public float noteFadeDurMin = 0.5f;
    public float noteFadeDurMax = 1f;
    public float noteSizeMin = 0.6f;
    public float noteSizeMax = 1f;
    public float noteGeneratingIntervalMin = 0.1f;
    public float noteGeneratingIntervalMax = 0.2f;
    public float noteStayDur = 1f;

    /// <summary>Local units per world unit of the effect's object (1 in the world).</summary>
    public float unitsToLocal = 1f;

    public void StartGeneratingNotesTowardsLeft()
    {
        // Set before the routine starts, since the loop tests it ahead of its first note.
        isGenerating = true;
        StartRoutine(Spawn());
    }

    /// <summary>A towards-camera mode has no motion of its own.</summary>
    public void StartGeneratingNotesTowardsCamera()
    {
    }

    /// <summary>
    /// The loop sees this only once its current wait ends; notes already out play through to their
    /// end on their own routines.
    /// </summary>
    public void StopGeneratingNotes() => isGenerating = false;

    private IEnumerator Spawn()
    {
        while (isGenerating)
        {
            // Filtered again on each pass, so a template destroyed meanwhile drops out, and an
            // empty result ends the routine before an index is drawn from it.
            var live = notePrefabs.Where(p => p.Exists()).ToArray();
            if (live.Length == 0)
            {
                Log.Warning("Story notes have no note templates");
                yield break;
            }
            var note = SceneObject.Spawn(live[Rng.Range(0, live.Length)]!, SceneObject);
            note.SetActive(true);
            note.Transform.LocalPosition = RandomizePositionWithinArea();
            if (note.GetComponent<StoryNoteSingleHandler>() is { } handler)
            {
                AssignRandomizeParametersAndActivateNote(handler);
            }
            yield return Wait.Seconds(Rng.Range(noteGeneratingIntervalMin, noteGeneratingIntervalMax));
        }
    }

    /// <summary>A spawn point inside the area, in the effect's local units.</summary>
    public Vector3 RandomizePositionWithinArea() => new Vector3(
        Rng.Range(generatingAreaMinX, generatingAreaMaxX), Rng.Range(generatingAreaMinY, generatingAreaMaxY), 0f) * unitsToLocal;

    public void AssignRandomizeParametersAndActivateNote(StoryNoteSingleHandler note)
    {
        note.noteTravelDistance = Rng.Range(noteTravelDistanceMin, noteTravelDistanceMax);
        note.noteAngle = Rng.Range(noteAngleMin, noteAngleMax);
        note.beatRotateSpeed = Rng.Range(beatRotateSpeedMin, beatRotateSpeedMax);
        note.noteSpeedFactor = noteSpeedFactor;
        note.noteFadeDur = Rng.Range(noteFadeDurMin, noteFadeDurMax);
        note.noteSize = Rng.Range(noteSizeMin, noteSizeMax);
        note.noteStayDur = noteStayDur;
        note.unitsToLocal = unitsToLocal;
        // Comes last, as activation reads the distance, spin speed and factor set above.
        note.ActivateNote();
    }
}

/// <summary>One story note: rolls in spinning and fading in, rests with a burst, rolls on and is gone.</summary>
public sealed class StoryNoteSingleHandler : Component
{
    public GeneralTransition? combinedNoteGt;
    public GeneralTransition? beatGt;
    public GeneralTransition? noteGt;
    public GeneralRotation2D? beatGr2d;
    public GeneralRotation2D? beatBaseGr2d;
    public SceneObject? beatPs;
    public float noteTravelDistance;
    public float noteTravelDur;
    public float noteAngle;
    public float beatRotateSpeed;
    public float noteSpeedFactor;
    public float noteFadeDur;
    public float noteSize;
    public float noteStayDur;
    public float unitsToLocal = 1f;

    public void ActivateNote()
    {
        // Ties travel speed to spin speed: distance 24, spin 240 and factor 0.01 give 24 / 2.4 =
        // 10 seconds. Both lengths are in world units here, so unitsToLocal plays no part. Spin
        // speed and factor must not be zero.
        noteTravelDur = noteTravelDistance / (beatRotateSpeed * noteSpeedFactor);
        StartRoutine(Plan());
    }

    /// <summary>
    /// Each phase starts its motion and returns at once with its length, so these waits are what
    /// keep the phases apart. A 10 second trip and a 1 second rest make 21 seconds in all.
    /// </summary>
    private IEnumerator Plan()
    {
        yield return Wait.Seconds(ActionPhase_0());
        yield return Wait.Seconds(ActionPhase_1());
        yield return Wait.Seconds(ActionPhase_2());
        ActionPhase_3();
    }

    /// <summary>Arrival: in along the local x axis, fading in and growing; returns its length.</summary>
    public float ActionPhase_0()
    {
        // The note starts out on the positive x side and ends at zero, so the point picked by the
        // spawner is where it rests. Turning the whole object by noteAngle tilts this path; at 0
        // degrees it runs straight along x.
        var start = new Vector3(noteTravelDistance * unitsToLocal, 0f, 0f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, noteAngle * MathF.PI / 180f);
        SetSpin(beatRotateSpeed);
        var size = new Vector3(noteSize, noteSize, noteSize);
        if (noteGt is not null)
        {
            noteGt.Transform.LocalPosition = start;
            noteGt.durationMoveToB = noteTravelDur;
            noteGt.isLocalPos = true;
            noteGt.posA = start;
            noteGt.posB = Vector3.Zero;
            noteGt.durationResizeToB = noteFadeDur;
            noteGt.isLocalScale = true;
            noteGt.scaleA = Vector3.Zero;
            noteGt.scaleB = size;
        }
        if (combinedNoteGt is not null)
        {
            combinedNoteGt.durationFadeToB = noteFadeDur;
            combinedNoteGt.currFadeType = AbTransition.FadeType.UI;
            combinedNoteGt.alphaA = 0f;
            combinedNoteGt.alphaB = 1f;
        }
        if (beatGt is not null)
        {
            beatGt.durationResizeToB = noteFadeDur;
            beatGt.isLocalScale = true;
            beatGt.scaleA = Vector3.Zero;
            beatGt.scaleB = size;
        }
        // Started only after the ends and durations are all filled in. Moving takes the full
        // travel time, while fading and resizing take only noteFadeDur.
        noteGt?.StartMovingToB();
        combinedNoteGt?.StartFadingToB();
        beatGt?.StartResizingToB();
        noteGt?.StartResizingToB();
        return noteTravelDur;
    }

    /// <summary>Rest: the spin stops and the burst plays.</summary>
    public float ActionPhase_1()
    {
        SetSpin(0f);
        beatPs?.SetActive(true);
        return noteStayDur;
    }

    /// <summary>Departure: the whole note rolls on by the same distance.</summary>
    public float ActionPhase_2()
    {
        // Moves combinedNoteGt, whose move channel is still unused, because noteGt spent its own
        // on the arrival. Going from 0 to minus the distance continues in the arrival's direction,
        // at the same pace since the duration is the same.
        if (combinedNoteGt is not null)
        {
            combinedNoteGt.durationMoveToB = noteTravelDur;
            combinedNoteGt.isLocalPos = true;
            combinedNoteGt.posA = Vector3.Zero;
            combinedNoteGt.posB = new Vector3(-noteTravelDistance * unitsToLocal, 0f, 0f);
            combinedNoteGt.StartMovingToB();
        }
        return noteTravelDur;
    }

    public void ActionPhase_3() => SceneObject.Destroy(SceneObject);

    private void SetSpin(float speed)
    {
        if (beatGr2d is not null)
        {
            beatGr2d.speed = speed;
        }
        if (beatBaseGr2d is not null)
        {
            beatBaseGr2d.speed = speed;
        }
    }
}
