namespace Vela.DevServer.Site;

/// <summary>One text in the five site languages.</summary>
public sealed record L(string Ja, string En, string Fr, string De, string Es)
{
    public string this[string lang] => lang switch { "ja" => Ja, "fr" => Fr, "de" => De, "es" => Es, _ => En };
}
