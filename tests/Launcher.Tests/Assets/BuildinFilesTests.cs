/*
 * Checks how built-in files are looked up and how remote addresses are formed. Tests write
 * BuildinFileManifest.json into the rig's resources and ask through GameQueryServices or through
 * BuildinFilesHelper, which answer from one shared index. The index is filled on first use and
 * then kept for the process, so a test must write its list before its first query; the rig's host
 * resets the index for the next test.
 */
using System.Text.Json;
using Launcher;
using Packages;

namespace Launcher.Tests.Assets;

public sealed class BuildinFilesTests : IDisposable
{
    private readonly PackageRig _rig = new();
    private readonly IBuiltinFileQuery _query = new GameQueryServices();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Replaces any earlier list. Nulls are written as JSON nulls, which is how tests make entries
    /// without a file name, package name or CRC.
    /// </summary>
    private void WriteList(params (string? Package, string? File, string? Crc)[] entries)
    {
        var list = new { BuildinFiles = entries.Select(e => new { PackageName = e.Package, FileName = e.File, FileCRC32 = e.Crc }) };
        File.WriteAllText(Path.Combine(_rig.Resources, "BuildinFileManifest.json"), JsonSerializer.Serialize(list));
    }

    [Fact]
    public void AListedFileIsFoundOnlyUnderItsOwnPackageAndExactName()
    {
        WriteList(("DefaultPackage", "a.bundle", "0000abcd"), ("Other", "b.bundle", "11111111"));
        Assert.True(_query.Query("DefaultPackage", "a.bundle", "0000abcd"));
        Assert.False(_query.Query("defaultpackage", "a.bundle", "0000abcd"));
        Assert.False(_query.Query("Other", "a.bundle", "0000abcd"));
        Assert.False(_query.Query("DefaultPackage", "A.bundle", "0000abcd"));
        Assert.True(BuildinFilesHelper.FileExists("Other", "b.bundle", "11111111"));
    }

    [Fact]
    public void TheCrcCountsOnlyWhenTheSwitchIsSet()
    {
        WriteList(("DefaultPackage", "a.bundle", "0000abcd"), ("DefaultPackage", "n.bundle", null));
        // The switch is off when a test starts, so a wrong CRC still finds the file. It is read at
        // query time: turning it on and off below changes the answers of an index that is already
        // built.
        Assert.True(_query.Query("DefaultPackage", "a.bundle", "ffffffff"));
        GameQueryServices.CompareFileCRC = true;
        Assert.False(_query.Query("DefaultPackage", "a.bundle", "ffffffff"));
        // The CRC is compared as text, case included.
        Assert.False(_query.Query("DefaultPackage", "a.bundle", "0000ABCD"));
        Assert.True(_query.Query("DefaultPackage", "a.bundle", "0000abcd"));
        Assert.True(BuildinFilesHelper.FileExists("DefaultPackage", "n.bundle", null!));
        GameQueryServices.CompareFileCRC = false;
        Assert.True(_query.Query("DefaultPackage", "a.bundle", "ffffffff"));
    }

    [Fact]
    public void TheIndexIsBuiltByTheFirstQueryAndNeverAgain()
    {
        WriteList(("DefaultPackage", "a.bundle", "0000abcd"));
        Assert.True(_query.Query("DefaultPackage", "a.bundle", ""));
        WriteList(("DefaultPackage", "b.bundle", "0000abcd"));
        // Neither an explicit Init nor a query reads the new list, so the old entry still answers
        // and the new one is unknown.
        BuildinFilesHelper.Init();
        Assert.True(_query.Query("DefaultPackage", "a.bundle", ""));
        Assert.False(_query.Query("DefaultPackage", "b.bundle", ""));
    }

    [Fact]
    public void WithoutAListNothingIsBuiltInForTheRestOfTheProcess()
    {
        // A missing list also settles the index, as an empty one.
        Assert.False(_query.Query("DefaultPackage", "a.bundle", ""));
        WriteList(("DefaultPackage", "a.bundle", "0000abcd"));
        Assert.False(_query.Query("DefaultPackage", "a.bundle", ""));
    }

    [Theory]
    [InlineData("a.bundle", typeof(ArgumentException))]
    [InlineData(null, typeof(ArgumentNullException))]
    public void ABadEntryStopsTheIndexAndTheEntriesBeforeItStillAnswer(string? bad, Type error)
    {
        WriteList(("DefaultPackage", "a.bundle", "1"), ("DefaultPackage", "b.bundle", "2"), ("DefaultPackage", bad, "3"), ("DefaultPackage", "c.bundle", "4"));
        // The duplicate or null name is the third entry: the first two are indexed by then and the
        // fourth is not reached. The failed build is not tried again, so the queries below answer
        // from that partial index instead of throwing.
        Assert.IsType(error, Record.Exception(() => _query.Query("DefaultPackage", "a.bundle", "1")));
        Assert.True(_query.Query("DefaultPackage", "a.bundle", "1"));
        Assert.True(_query.Query("DefaultPackage", "b.bundle", "2"));
        Assert.False(_query.Query("DefaultPackage", "c.bundle", "4"));
    }

    [Fact]
    public void AnEntryWithoutAPackageNameStopsTheIndex()
    {
        WriteList(("DefaultPackage", "a.bundle", "1"), (null, "b.bundle", "2"));
        Assert.IsType<ArgumentNullException>(Record.Exception(() => BuildinFilesHelper.Init()));
        Assert.True(_query.Query("DefaultPackage", "a.bundle", "1"));
    }

    [Theory]
    [InlineData("http://res.example:8080/Android/Hotfix", "x.bundle", "http://res.example:8080/Android/Hotfix/x.bundle")]
    [InlineData("http://res.example:8080/PC/Hotfix/", "x.bundle", "http://res.example:8080/PC/Hotfix//x.bundle")]
    [InlineData("B", "a b?.bundle", "B/a b?.bundle")]
    public void RemoteAddressesAreTheServerASlashAndTheNameUnescaped(string server, string file, string expected)
    {
        // Nothing is normalised: a server that ends in a slash gives a double slash, and a space
        // or question mark in the name stays as it is.
        IRemoteServices remote = new RemoteServices(server, server + "-fallback");
        Assert.Equal(expected, remote.GetRemoteMainURL(file));
        Assert.Equal(server + "-fallback/" + file, remote.GetRemoteFallbackURL(file));
        // GetMethod finds public methods only, so null shows that the interface is implemented
        // explicitly and callers need a variable of the interface type.
        Assert.Null(typeof(RemoteServices).GetMethod(nameof(IRemoteServices.GetRemoteMainURL)));
    }
}
