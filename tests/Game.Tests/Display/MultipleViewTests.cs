/*
 * Checks that a view with several child objects activates only the one whose index is chosen, and
 * none when the index is out of range.
 */
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.TestSupport;

namespace OrchardLink.Game.Tests.Display;

[Collection("GameStatics")]
public sealed class MultipleViewTests : IDisposable
{
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(-1, new[] { false, false, false })]
    [InlineData(3, new[] { false, false, false })]
    public void Shows_exactly_the_chosen_alternative(int id, bool[] active)
    {
        var view = _game.Create<MultipleView>("star");
        // Three alternatives make 0 to 2 the valid indices, so -1 and 3 fall just outside either
        // end.
        view.Objects = Enumerable.Range(0, 3).Select(i => _game.CreateObject("alt" + i, view.gameObject)).ToArray();
        view.init(2);
        view.SetView(id);
        Assert.Equal(active, view.Objects.Select(o => o.activeSelf));
    }
}
