using System.Reflection;

namespace Vela.App.Tests.Platform;

/// <summary>The web view doubles live with the tests: the app's own assemblies neither hold nor load them.</summary>
public class TestDoubleAssemblyTests
{
    public static TheoryData<string> AppAssemblies => new() { "Vela.App", "Vela.WebView.Chromium" };

    [Theory]
    [MemberData(nameof(AppAssemblies))]
    public void AnAppAssemblyHasNoDoubleAndDoesNotReferenceTheTestingOne(string name)
    {
        var assembly = Assembly.Load(name);
        Assert.DoesNotContain(assembly.GetReferencedAssemblies(), r => r.Name == "Vela.App.Testing");
        Assert.Empty(assembly.GetTypes().Where(t => t.Name.StartsWith("Fake", StringComparison.Ordinal)).Select(t => t.FullName));
    }
}
