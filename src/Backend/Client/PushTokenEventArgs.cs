namespace Cratefall.Backend.Client;

public sealed class PushTokenEventArgs : EventArgs
{
    public PushTokenEventArgs(string token) => Token = token;

    /// <summary>This device's push registration token.</summary>
    public string Token { get; }
}
