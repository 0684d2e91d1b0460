using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the keyboard's mirror of the current note, its button timers and snap list.
public partial class KeyboardControl
{
    public float noteDM = 0.6f;
    public float chordSopranoDM = 0.6f;
    public float chordLowerDM = 0.48f;
    public int currentType = 1;
    public int currAltoInterval = -1;
    public int currTenorInterval = -1;
    public int currBassInterval = -1;
    public SceneObject? currAutoNoteHead;

    public float regularBtnTimer;
    public float sharpBtnTimer;
    public float twoBtnTimeWindow = 0.05f;
    public bool invertY;
    public List<SceneObject> snapNoteList = new();

    public void CheckAndStartSnapCoolDown()
    {
    }
}

// stub until the owner's version lands: the snap assist's temporary switch.
public partial class KeyboardControl
{
    public bool snapTempDisabled;
}
