namespace FortDefence.Engine;

/// <summary>
/// The platform's data-privacy service: the address of the page where the player sees and manages
/// the personal data kept about them. It answers through one of the two actions, exactly once.
/// </summary>
public interface IDataPrivacy
{
    void FetchPrivacyUrl(Action<string> onSuccess, Action<string> onFailure);
}

/// <summary>
/// Our own service: the page is a deployment setting. With no address set, or one that is not an
/// http or https address, it answers with a failure and its reason.
/// </summary>
public sealed class ConfiguredDataPrivacy : IDataPrivacy
{
    private readonly string? address;

    public ConfiguredDataPrivacy(string? address) => this.address = address;

    public void FetchPrivacyUrl(Action<string> onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (string.IsNullOrWhiteSpace(address))
        {
            onFailure("no personal-data page is set");
        }
        else if (!SystemBrowser.IsAllowed(address))
        {
            onFailure($"\"{address}\" is not an http or https address");
        }
        else
        {
            onSuccess(address);
        }
    }
}
