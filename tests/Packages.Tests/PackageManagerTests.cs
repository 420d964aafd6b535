/*
 * Checks how PackageManager names, finds and sandboxes packages, and how a package's
 * initialisation ends. The manager's state is static, so each test relies on a new PackageSandbox,
 * which resets and initialises it before the test and resets it again on Dispose. Refusals come in
 * two forms: the manager throws, while a package's Initialize returns a failed operation.
 */
using Engine;

namespace Packages.Tests;

public sealed class PackageManagerTests : IDisposable
{
    private readonly PackageSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void PackagesAreNamedOnceAndFoundByExactName()
    {
        var package = PackageManager.CreatePackage("DefaultPackage");
        Assert.Contains("exists already", Assert.Throws<InvalidOperationException>(() => PackageManager.CreatePackage("DefaultPackage")).Message);
        // Names compare by case, so this spelling makes a second package instead of hitting the
        // duplicate check.
        Assert.NotSame(package, PackageManager.CreatePackage("defaultpackage"));
        Assert.Same(package, PackageManager.GetPackage("DefaultPackage"));
        Assert.Null(PackageManager.TryGetPackage("Other"));
        Assert.Throws<InvalidOperationException>(() => PackageManager.GetPackage("Other"));

        // Creating packages chooses no default; it stays null until SetDefaultPackage is called.
        Assert.Null(PackageManager.DefaultPackage);
        PackageManager.SetDefaultPackage(package);
        Assert.Same(package, PackageManager.DefaultPackage);
    }

    [Fact]
    public void ThePackageSandboxIsTheSandboxRootPlusItsName()
    {
        var package = PackageManager.CreatePackage("DefaultPackage");
        Assert.StartsWith(Application.PersistentDataPath, PackageManager.SandboxRoot);
        Assert.Equal(PackageManager.SandboxRoot + "/DefaultPackage", package.SandboxFolder);
    }

    [Theory]
    [InlineData("../Escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void APackageNameMustBeAFolderName(string name) =>
        Assert.Throws<InvalidDataException>(() => PackageManager.CreatePackage(name));

    [Fact]
    public void NothingIsCreatedBeforeTheManagerIsInitialised()
    {
        // The sandbox constructor has already initialised the manager, so only a Reset brings back
        // the state under test.
        PackageManager.Reset();
        Assert.Throws<InvalidOperationException>(() => PackageManager.CreatePackage("DefaultPackage"));
    }

    [Fact]
    public void InitialisationCompletesOnceAndASecondIsRefused()
    {
        _box.Build(PackageSandbox.Assets(("Assets/App/Config/Language.json", "{}")), builtin: true, server: false);
        var package = PackageManager.CreatePackage("DefaultPackage");
        var first = package.Initialize(new OfflineOptions());
        // No frame is stepped before this check, so offline initialisation must finish inside the
        // call.
        Assert.True(first.IsDone);
        Assert.Equal((OperationStatus.Succeeded, ""), (first.Status, first.Error));
        var second = package.Initialize(new OfflineOptions());
        Assert.Equal(OperationStatus.Failed, second.Status);
        Assert.Contains("initialised already", second.Error);
    }
}
