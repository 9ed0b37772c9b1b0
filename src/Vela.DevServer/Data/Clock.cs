namespace Vela.DevServer.Data;

/// <summary>Unix-second helpers; one place so that tests could move time if they ever need to.</summary>
public static class Clock
{
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    public static DateTimeOffset FromUnix(long seconds) => DateTimeOffset.FromUnixTimeSeconds(seconds);
}
