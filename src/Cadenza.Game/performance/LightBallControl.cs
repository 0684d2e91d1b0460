using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The light ball of an auto passage: flies on the piano roll from the head to one member, easing from wherever it
/// is each frame, and marks the member as reached when it lands. Destroys itself far left.
/// </summary>
public sealed class LightBallControl : Component
{
    /// <summary>The member the ball flies to.</summary>
    public SceneObject? targetAutoNote;

    /// <summary>The member's note; the head fills it in when it sends the ball.</summary>
    public NoteControl? targetNote;

    public bool movingToAutoNote;
    public float durationPerUnit = 0.1f;
    public float moveDuration;
    public float moveStartTime;

    /// <summary>The member's local position on the piano roll (the ball's parent too).</summary>
    public Vector3 autoNotePos;

    public float disposalBorder = -28.8f;

    public Particles? ballParticles;

    private Particles? Ps => ballParticles.Exists() ? ballParticles : ballParticles = GetComponent<Particles>();

    private NoteControl? Target => targetNote.Exists() ? targetNote : targetAutoNote?.GetComponent<NoteControl>();

    public void MoveToAutoNote(Vector3 newAutoNotePos)
    {
        Ps?.Play();
        autoNotePos = newAutoNotePos;
        moveDuration = durationPerUnit * (newAutoNotePos.X - Transform.LocalPosition.X);
        moveStartTime = GameClock.Time;
        movingToAutoNote = true;
    }

    protected override void OnFrame()
    {
        if (movingToAutoNote)
        {
            Fly();
        }
        if (Transform.Position.X < disposalBorder)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    private void Fly()
    {
        float t = Ease.Progress(GameClock.Time, moveStartTime, moveDuration);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Ease.SmoothStep(p.X, autoNotePos.X, t), Ease.SmoothStep(p.Y, autoNotePos.Y, t), 0f);
        if (!Ease.Approximately(Transform.LocalPosition, autoNotePos))
        {
            return;
        }
        if (Target is { } member)
        {
            member.lightBallArrived = true;
            targetAutoNote ??= member.SceneObject;
        }
        Ps?.Stop();
    }
}
