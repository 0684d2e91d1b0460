using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the beat-effect component with the full-focus outline.
public partial class GameplayVfxControl : Component
{
    public Outline? trackOutline;
}
