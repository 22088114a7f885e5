namespace Rubble.Desktop;

/// <summary>Checks the --screenshot path before the window opens, so that a bad one fails at once with a clear message.</summary>
internal static class ScreenshotPath
{
    /// <summary>The full path with its folder created; null and <paramref name="error"/> when the file cannot go there.</summary>
    public static string? Prepare(string file, out string error)
    {
        error = "";
        try
        {
            var path = Path.GetFullPath(file);
            if (Directory.Exists(path)) return Fail($"{path} is a folder", out error);
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"{path} does not end in .png", out error);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"{file}: {e.Message}", out error);
        }
    }

    private static string? Fail(string message, out string error)
    {
        error = "Cannot save the screenshot: " + message;
        return null;
    }
}
