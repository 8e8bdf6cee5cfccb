/*
 * Checks that Application.OpenURL passes on only web and mail links, and that Resources refuses
 * paths leading out of the data folder, with an error logged for each refusal. The link test swaps
 * the static Application.UrlOpener for one that only records, so nothing is launched. Dispose puts
 * the former opener back and deletes the temporary folder.
 */
namespace Engine.Tests.Data;

public class ApplicationTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("data-");
    private readonly IUrlOpener _systemOpener = Application.UrlOpener;

    public void Dispose()
    {
        Application.UrlOpener = _systemOpener;
        _data.Delete(recursive: true);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Theory]
    [InlineData("https://example.org/app?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=com.studio.game", false)]
    [InlineData("http://example.org/\n--flag", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void OpenURL_opens_only_web_and_mail_links(string url, bool opened)
    {
        using var host = new HeadlessHost();
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;

        Assert.Equal(opened, Application.OpenURL(url));
        // The return value alone would not show that a refused link never reached the opener.
        Assert.Equal(opened ? new[] { url } : [], opener.Opened);
        Assert.Equal(opened ? 0 : 1, host.Log.Errors.Count(e => e.Message.Contains("Refused to open")));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("Settings/../../secret.txt")]
    [InlineData("/etc/hostname")]
    public void Resource_paths_that_leave_the_data_folder_are_refused(string path)
    {
        // The data folder sits one level below the temporary folder, so both relative paths climb
        // to secret.txt, a file that exists.
        var inside = Directory.CreateDirectory(Path.Combine(_data.FullName, "data", "Settings"));
        File.WriteAllText(Path.Combine(inside.FullName, "CoreSettings.json"), "{\"profile\": \"default\"}");
        File.WriteAllText(Path.Combine(_data.FullName, "secret.txt"), "secret");
        using var host = new HeadlessHost(new RuntimeOptions { DataPath = Path.Combine(_data.FullName, "data") });

        // An ordinary path has to work first; otherwise the null below could just mean that the
        // data folder was not in use.
        Assert.Equal("default", Resources.LoadJson("Settings/CoreSettings")!["profile"]!.GetValue<string>());
        Assert.Null(Resources.LoadText(path));
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("outside the data folder"));
    }
}
