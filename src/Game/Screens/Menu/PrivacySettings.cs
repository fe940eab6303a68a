namespace FortDefence.Game.Screens.Menu;

/// <summary>
/// The two privacy addresses of the deployment: the privacy-policy page the terms panel links to and
/// the page of the player's personal data. Read once from the environment; tests replace
/// <see cref="Current"/>. Only http and https addresses are ever opened.
/// </summary>
public sealed class PrivacySettings
{
    public const string PolicyVariable = "FORTDEFENCE_PRIVACY_POLICY_URL";
    public const string PersonalDataVariable = "FORTDEFENCE_PERSONAL_DATA_URL";
    public const string DefaultPolicyUrl = "https://fortdefence.example.org/privacy";
    public const string DefaultPersonalDataUrl = "https://fortdefence.example.org/personal-data";

    public string PrivacyPolicyUrl { get; set; } = DefaultPolicyUrl;

    /// <summary>Empty when the deployment keeps no such page: asking for it then fails.</summary>
    public string PersonalDataUrl { get; set; } = DefaultPersonalDataUrl;

    public static PrivacySettings Current { get; set; } = FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>A variable that is set, even to an empty value, replaces the default.</summary>
    public static PrivacySettings FromEnvironment(Func<string, string?> read) => new()
    {
        PrivacyPolicyUrl = read(PolicyVariable)?.Trim() ?? DefaultPolicyUrl,
        PersonalDataUrl = read(PersonalDataVariable)?.Trim() ?? DefaultPersonalDataUrl,
    };
}
