namespace Vela.App;

/// <summary>What a settings store started from when it was opened.</summary>
public enum SettingsOrigin
{
    /// <summary>No saved settings at all: a fresh install.</summary>
    Fresh,

    /// <summary>The current file read whole.</summary>
    CurrentFile,

    /// <summary>The current file was damaged or missing; the generation saved before it was used.</summary>
    PreviousGeneration,

    /// <summary>Saved settings existed but none could be read; the store started empty.</summary>
    EmptyAfterDamage,

    /// <summary>The folder could not be used; settings last for this run only.</summary>
    MemoryOnly,
}
