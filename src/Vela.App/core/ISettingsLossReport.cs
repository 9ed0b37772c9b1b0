namespace Vela.App;

/// <summary>A settings store that can tell that it lost the saved settings at open.</summary>
public interface ISettingsLossReport
{
    /// <summary>True the first time it is asked after the store started empty because its files were damaged.</summary>
    bool TakeLossNotice();
}
