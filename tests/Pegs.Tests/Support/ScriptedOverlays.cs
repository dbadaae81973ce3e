namespace Pegs.Tests.Support;

using Pegs.Engine;
using Pegs.Services;

/// <summary>An overlay service for tests: keeps every request open until the test completes it.</summary>
public sealed class ScriptedOverlays : IOverlayService
{
    public List<OverlayRequest> Requests { get; } = [];

    public IEnumerable<OverlayRequest> Open => Requests.Where(r => !r.IsCompleted);

    public OverlayRequest Last(OverlayKind kind) => Requests.Last(r => r.Kind == kind);

    public void Show(OverlayRequest request) => Requests.Add(request);

    public bool CloseTopmost()
    {
        var top = Open.LastOrDefault();
        top?.CompleteUnshown();
        return top != null;
    }

    public bool IsCardShown => Open.Any();
}
