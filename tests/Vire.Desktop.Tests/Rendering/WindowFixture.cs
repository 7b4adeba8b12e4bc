using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

/// <summary>Opens the hidden test window on first use and closes it after the collection.</summary>
public sealed class WindowFixture : IDisposable
{
    private RaylibView? _view;

    internal RaylibView View => _view ??= RaylibView.Open("Vire tests", Codepoints.ForResources(TestPaths.Resources), hidden: true);

    public void Dispose() => _view?.Dispose();
}
