namespace Brennix.Sablecourt.User;

/// <summary>
/// The signed-in account as the web client sees it: the bearer token and the reconnection a 401 asks for. Empty
/// until the account session is built on it.
/// </summary>
public static class UserInfo
{
    public static string AccessToken { get; set; } = string.Empty;

    /// <summary>Runs by <see cref="Reconnect"/>; the account session installs its token refresh here.</summary>
    public static Action? Reconnecting { get; set; }

    public static void Reconnect() => Reconnecting?.Invoke();
}
