namespace Cadenza.Engine;

public partial class HeadlessHost
{
    /// <summary>What the last draw phase painted, in paint order.</summary>
    public ReadOnlySpan<DrawCommand> Drawn => (RenderSystem.Current?.LastDrawList ?? throw new InvalidOperationException("No render system.")).Sorted;
}
