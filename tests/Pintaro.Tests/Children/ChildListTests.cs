/*
 * Checks how the list of children is loaded, changed and kept, and how the keys built from it
 * separate their pictures. The constructor points the data folder, preferences and saves at a
 * temporary root. ChildList is static and loads on first use, so a test that changes the setting
 * or wants the file read again calls Reset first. Later tests cover the neighbours of the list:
 * picture keys, the picker's layout, the bundled pictures and fresh copies on a full disk.
 */
using Pintaro.Children;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.Children;

/// <summary>The list of children in a real data folder: the household's file, a damaged one, and the classroom setting.</summary>
public sealed class ChildListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scope exists before the shared
    /// services are replaced.
    /// </summary>
    readonly ServiceScope scope = new();
    readonly string root = Directory.CreateTempSubdirectory("pintaro-children-").FullName;

    public ChildListTests()
    {
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, root);
        Environment.SetEnvironmentVariable(ChildList.SettingVariable, null);
        StoredPreferences.Store = new MemoryPreferenceStore();
        Services.SaveData = new FileSaveData(Path.Combine(root, "data", "saves"));
        // Comes after the folder and the setting are in place, so that a list left in memory by
        // another test is dropped and the next use reads from this root.
        ChildList.Reset();
    }

    public void Dispose()
    {
        scope.Dispose();
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    string ListFile => Path.Combine(root, "data", ChildList.FileName);

    [Fact]
    public void WithoutAListThereIsOneChildWhoKeepsTheKeysTheGameAlwaysUsed()
    {
        Assert.Single(ChildList.All);
        Assert.False(ChildList.Several);
        Assert.Equal("", ChildList.Current.KeyPrefix);
        Assert.Equal("ColoringList", ChildList.KeyOf("ColoringList"));
        // Reading the list does not write it; the file appears only once something is changed.
        Assert.False(File.Exists(ListFile));
    }

    [Fact]
    public void AddedChildrenAreKeptAcrossStartsEachUnderKeysOfTheirOwnAndARemovedChildsIdIsNeverGivenAgain()
    {
        var second = ChildList.Add()!;
        var third = ChildList.Add()!;
        Assert.NotEqual(second.Picture, third.Picture);
        Assert.Equal("child-2/ColoringList3", second.KeyPrefix + "ColoringList3");
        Assert.True(second.Owns("child-2/ColoringList3"));
        Assert.False(second.Owns("ColoringList3"));
        // The first child's prefix is empty, and every key starts with an empty prefix, so
        // ownership has to rule out keys that carry another child's mark.
        Assert.False(ChildList.All[0].Owns("child-2/ColoringList3"));
        Assert.True(ChildList.All[0].Owns("MyPages/cat.png"));
        ChildList.Change(second, name: "Ben", colour: "teal");

        // Drops the list in memory, so the lines below see what Add and Change wrote to the file.
        ChildList.Reset();
        Assert.Equal(new[] { "1", "2", "3" }, ChildList.All.Select(c => c.Id));
        Assert.Equal(("Ben", "teal"), (ChildList.All[1].Name, ChildList.All[1].Colour));
        Assert.True(ChildList.Several);

        Assert.True(ChildList.Remove(ChildList.All[2]));
        // Child 3 has just gone, yet the next id is 4: a reused id would lead a new child to the
        // keys of the removed one.
        Assert.Equal("4", ChildList.Add()!.Id);
        // The last child cannot go.
        Assert.True(ChildList.Remove(ChildList.All[1]));
        // The list was 1, 2, 4; with 2 gone, index 1 is child 4.
        Assert.True(ChildList.Remove(ChildList.All[1]));
        Assert.False(ChildList.Remove(ChildList.All[0]));
        Assert.Single(ChildList.All);
    }

    /// <summary>
    /// In turn: JSON cut short, the wrong property, no children, an unknown picture, an id used
    /// twice, and bytes that are no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"children\": [")]
    [InlineData("{\"kids\": []}")]
    [InlineData("{\"children\": []}")]
    [InlineData("{\"children\": [{\"id\": \"1\", \"picture\": \"dragon\", \"colour\": \"orange\"}]}")]
    [InlineData("{\"children\": [{\"id\": \"1\", \"picture\": \"fox\", \"colour\": \"orange\"}, {\"id\": \"1\", \"picture\": \"cat\", \"colour\": \"blue\"}]}")]
    [InlineData("\0\0\0\0")]
    public void ADamagedListFallsBackToOneChildWithALogLineAndLosesNothingOnDisk(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ListFile)!);
        File.WriteAllText(ListFile, text);
        var saves = Services.SaveData!;
        saves.Write("ColoringList0", new byte[] { 1 });
        saves.Write("child-2/ColoringList0", new byte[] { 2 });

        // This first use loads the file, so the log line and the file set aside exist only from
        // here on.
        Assert.Single(ChildList.All);
        Assert.Equal(Child.FirstId, ChildList.Current.Id);
        Assert.True(Log.Contains("children: " + ListFile + " is damaged", LogLevel.Error));
        // The damaged list is kept beside, byte for byte, and every child's pictures stay where they were.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(ListFile)!, ChildList.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(new byte[] { 1 }, saves.Read("ColoringList0"));
        Assert.Equal(new byte[] { 2 }, saves.Read("child-2/ColoringList0"));
        // A grown-up may add children again; the list is written anew beside the kept one.
        Assert.NotNull(ChildList.Add());
        Assert.True(File.Exists(aside));
    }

    /// <summary>
    /// The first case leaves out a name. The second mixes case, spaces, empty entries, a # line and
    /// line ends as separators, and keeps the space in "Ben Miller". In the third, dragon and mauve
    /// are unknown and the second fox orange is a repeat, so only Anna and the nameless owl teal
    /// remain.
    /// </summary>
    [Theory]
    [InlineData("fox orange Anna; cat blue Ben; frog green", new[] { "fox-orange", "cat-blue", "frog-green" }, new[] { "Anna", "Ben", "" })]
    [InlineData("  FOX Orange  ;;\n# the teacher's note\ncat blue Ben Miller\n", new[] { "fox-orange", "cat-blue" }, new[] { "", "Ben Miller" })]
    [InlineData("fox orange Anna; dragon red Carl; fox orange Dora; owl mauve Eve; owl teal", new[] { "fox-orange", "owl-teal" }, new[] { "Anna", "" })]
    public void TheClassroomSettingGivesTheChildrenWhoKeepTheirPicturesByPictureAndColour(string setting, string[] ids, string[] names)
    {
        Environment.SetEnvironmentVariable(ChildList.SettingVariable, setting);
        ChildList.Reset();
        Assert.Equal(ids, ChildList.All.Select(c => c.Id));
        Assert.Equal(names, ChildList.All.Select(c => c.Name));
        Assert.True(ChildList.FromSetting);
        // Every classroom child has keys of their own; the household's first child's pictures are left alone.
        Assert.All(ChildList.All, c => Assert.StartsWith(Child.KeyMark, c.KeyPrefix));
        // The corner changes nothing in a list the setting gives.
        Assert.Null(ChildList.Add());
        Assert.False(File.Exists(ListFile));
    }

    [Fact]
    public void TheClassroomSettingMayNameAFileAndAnUnusableOneLeavesTheHouseholdsList()
    {
        var file = Path.Combine(root, "class.txt");
        File.WriteAllText(file, "bear yellow Ana\nrocket red Bo\nsun pink Cy\n");
        Environment.SetEnvironmentVariable(ChildList.SettingVariable, "file:" + file);
        ChildList.Reset();
        Assert.Equal(new[] { "Ana", "Bo", "Cy" }, ChildList.All.Select(c => c.Name));

        // Reordered and renamed by the teacher: each child is still known by picture and colour.
        File.WriteAllText(file, "sun pink Cyrus\nbear yellow Ana\n");
        ChildList.Reset();
        Assert.Equal(new[] { "sun-pink", "bear-yellow" }, ChildList.All.Select(c => c.Id));

        Environment.SetEnvironmentVariable(ChildList.SettingVariable, "file:" + Path.Combine(root, "missing.txt"));
        ChildList.Reset();
        // A file that is missing counts as no setting: the household's list applies, here the
        // single default child, and an error names the setting.
        Assert.Single(ChildList.All);
        Assert.False(ChildList.FromSetting);
        Assert.True(Log.Contains(ChildList.SettingVariable + ": the list", LogLevel.Error));
    }

    /// <summary>
    /// The child's mark is cut from the front and a copy number from the end. In "cat
    /// #copy.png#copy4" only "#copy4" goes, as no number follows the first "#copy". The opener is
    /// the page's number for a colouring page, -1 for a blank page, 0 for an own page, and null for
    /// a key that is no page to paint.
    /// </summary>
    [Theory]
    [InlineData("ColoringList3", "ColoringList3", 3)]
    [InlineData("child-2/ColoringList3#copy2", "ColoringList3", 3)]
    [InlineData("child-fox-orange/PaintingList5#copy1", "PaintingList5", -1)]
    [InlineData("child-2/MyPages/cat #copy.png#copy4", "MyPages/cat #copy.png", 0)]
    [InlineData("MoreGamesList0", "MoreGamesList0", null)]
    public void AKeptPicturesKeyOpensThePageItPaints(string key, string page, int? opener)
    {
        Assert.Equal(page, KeptPictures.PageKeyOf(key));
        Assert.Equal(opener, KeptPictures.OpenerOf(page));
    }

    /// <summary>
    /// Five children get 4 x 2 places, twenty get 8 x 3 with four left free, and forty fill 8 x 5
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 3, 1)]
    [InlineData(5, 4, 2)]
    [InlineData(20, 8, 3)]
    [InlineData(40, 8, 5)]
    public void ThePickerShowsEveryChildAtOnceAsLargeAsTheScreenAllows(int count, int columns, int rows)
    {
        var (c, r, disc) = ChildPicker.Layout(count);
        Assert.Equal((columns, rows), (c, r));
        Assert.InRange(disc, 96f, 380f);
        Assert.True(c * r >= count);
    }

    [Fact]
    public void EveryPictureAChildCanBeIsBundledAndCredited()
    {
        var assets = Pintaro.Tests.PaintScreen.PaintScreenKit.BundledAssets;
        var credits = File.ReadAllText(Path.Combine(assets, "CREDITS.md"));
        Assert.True(ChildPictures.Names.Length >= 16);
        Assert.Equal(ChildPictures.Names.Length, ChildPictures.Names.Distinct().Count());
        // The two icons are no child's picture but go through the same check for a file and a
        // credit.
        Assert.All(ChildPictures.Names.Select(ChildPictures.FileOf).Append("children/icon_album.png").Append("children/icon_new_page.png"), file =>
        {
            Assert.True(File.Exists(Path.Combine(assets, file)), file);
            Assert.Contains($"`{file}`", credits);
        });
    }

    [Fact]
    public void AFreshCopyOnAFullDiskLeavesThePageAsItIsAndLosesNothing()
    {
        bool full = false;
        // The writer returns its failure instead of throwing it. The lambda captures the variable
        // full itself, so changing it later decides how the next write goes.
        var saves = new FileSaveData(Path.Combine(root, "data", "saves"),
            (folder, path, bytes) => full ? new IOException("No space left on device", 28) : SafeFiles.TryWriteAtomically(folder, path, bytes));
        Services.SaveData = saves;
        saves.Write("PaintingList1", new byte[] { 9, 9 });
        StoredPreferences.SetString("PaintingList1", "thumbnail");

        full = true;
        Assert.Null(KeptPictures.StartAfresh("PaintingList1"));
        // Reads the file itself, because saves also keeps writes that are still waiting and could
        // answer from those.
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(Path.Combine(saves.Folder, FileSaveData.FileNameOf("PaintingList1"))));
        Assert.Equal("thumbnail", StoredPreferences.GetString("PaintingList1", ""));

        // Once the disk takes it again the copy is written beside the page, which is still painted.
        full = false;
        saves.WriteWaiting();
        Assert.Equal(new byte[] { 9, 9 }, saves.Read("PaintingList1#copy1"));
        Assert.Equal(new byte[] { 9, 9 }, saves.Read("PaintingList1"));
        // The late write has taken copy1, so this try gets number 2; only now does the page's own
        // entry go and its thumbnail move to the new key.
        Assert.Equal("PaintingList1#copy2", KeptPictures.StartAfresh("PaintingList1"));
        Assert.False(saves.Exists("PaintingList1"));
        Assert.Equal("thumbnail", StoredPreferences.GetString("PaintingList1#copy2", ""));
    }
}
