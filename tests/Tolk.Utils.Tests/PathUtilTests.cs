/*
 * Checks how PathUtil builds asset paths in which the folder names are repeated, joined by
 * underscores, in front of the file name.
 */
using Xunit;

namespace Tolk.Utils.Tests;

public class PathUtilTests
{
    /// <summary>
    /// Empty folder parts are dropped, but the underscore before the file name stays even with no
    /// folder. The root is put in front as it is, so it brings its own slash.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/", "Ui/Panels", "Main", "Prefabs/Ui/Panels/Ui_Panels_Main")]
    [InlineData("Prefabs/", "", "Main", "Prefabs/_Main")]
    [InlineData("Prefabs/", "a//b/", "X", "Prefabs/a/b/a_b_X")]
    [InlineData("Prefabs/", "/a/b", "X", "Prefabs/a/b/a_b_X")]
    public void RecursiveAssetPathRepeatsFoldersInFileName(string root, string folder, string file, string expected)
    {
        Assert.Equal(expected, PathUtil.GetRecursiveAssetPath(root, folder, file));
    }

    [Fact]
    public void DoubledAndTrailingSlashesAreIgnored()
    {
        Assert.Equal(
            PathUtil.GetRecursiveAssetPath("R/", "a/b", "f"),
            PathUtil.GetRecursiveAssetPath("R/", "a//b/", "f"));
    }

    [Fact]
    public void TemplateAndDataHelpersUseTheirRoots()
    {
        Assert.Equal("Prefabs/Ui/Panels/Ui_Panels_Main", PathUtil.GetRecursiveTemplatePath("Ui/Panels", "Main"));
        // Here "Data" is part of the file name too, while "Prefabs" is not in the template path
        // above.
        Assert.Equal("Data/Levels/Data_Levels_All", PathUtil.GetRecursiveDataAssetPath("Levels", "All"));
        Assert.Equal("Prefabs/Ui", PathUtil.GetTemplatesFolder("Ui"));
        // This folder ends in a slash and the templates folder does not, which matters when
        // joining.
        Assert.Equal("Data/Levels/", PathUtil.GetDataFolder("Levels"));
    }

    [Fact]
    public void MissingArgumentIsNamed()
    {
        // Null is refused, whereas an empty folder is valid.
        var error = Assert.Throws<ArgumentNullException>(() => PathUtil.GetRecursiveAssetPath("R/", null!, "f"));
        Assert.Equal("folderPath", error.ParamName);
    }
}
