using System.Text;

namespace Tolk.Utils;

/// <summary>Builds resource paths of templates and data assets from folder and file names.</summary>
public static class PathUtil
{
    public const string TemplatesRoot = "Prefabs/";
    public const string DataRoot = "Data/";

    public static string GetTemplatesFolder(string folderPath)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        return TemplatesRoot + folderPath;
    }

    public static string GetDataFolder(string folderPath)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        return DataRoot + folderPath + "/";
    }

    public static string GetRecursiveTemplatePath(string folderPath, string fileName) =>
        GetRecursiveAssetPath(TemplatesRoot, folderPath, fileName);

    public static string GetRecursiveDataAssetPath(string folderPath, string fileName) =>
        GetRecursiveAssetPath(string.Empty, GetDataFolder(folderPath), fileName);

    /// <summary>
    /// Root, then every folder piece with a trailing slash, then the pieces joined by underscores,
    /// an underscore and the file name: the file name carries its folder so names stay unique.
    /// Empty pieces (doubled or trailing slashes) are dropped.
    /// </summary>
    public static string GetRecursiveAssetPath(string rootFolder, string folderPath, string fileName)
    {
        ArgumentNullException.ThrowIfNull(rootFolder);
        ArgumentNullException.ThrowIfNull(folderPath);
        ArgumentNullException.ThrowIfNull(fileName);

        var pieces = folderPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var builder = new StringBuilder(rootFolder.Length + folderPath.Length * 2 + fileName.Length + 2);
        builder.Append(rootFolder);
        foreach (var piece in pieces)
        {
            builder.Append(piece).Append('/');
        }

        builder.AppendJoin('_', pieces);
        builder.Append('_').Append(fileName);
        return builder.ToString();
    }
}
