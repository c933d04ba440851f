namespace Trekline.Engine;

/// <summary>A video ad service that shows nothing and reaches no network; it has no ad ready unless a test says so.</summary>
public sealed class OfflineVideoAdService : IVideoAdService
{
    public const string InitializeCall = "Initialize";
    public const string IsReadyCall = "IsReady";
    public const string ShowCall = "Show";

    private readonly ILog? log;

    public OfflineVideoAdService(ILog? log = null) => this.log = log;

    public ServiceCallLog Requests { get; } = new();

    /// <summary>The game identifier of the last initialisation.</summary>
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>Whether an ad counts as ready.</summary>
    public bool Ready { get; set; }

    public void Initialize(string gameId, bool testMode)
    {
        Requests.Record(InitializeCall);
        GameId = gameId;
        TestMode = testMode;
    }

    public bool IsReady()
    {
        Requests.Record(IsReadyCall);
        return Ready;
    }

    public void Show()
    {
        Requests.Record(ShowCall);
        log?.Info("Ads are offline: a video ad would show");
    }
}
