namespace Velmar.Services.Ads;

/// <summary>Hears how the ad network's start-up ended; called on any thread.</summary>
public interface IAdStartListener
{
    void initSuccess();
    void initFail(string message);
}
