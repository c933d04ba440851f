namespace Trekline.Engine;

/// <summary>A video ad service: initialised with a game identifier, it tells whether an ad is ready and shows it.</summary>
public interface IVideoAdService
{
    void Initialize(string gameId, bool testMode);

    bool IsReady();

    void Show();
}
