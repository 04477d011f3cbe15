using SkitterPanic.Engine.Waves;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Startup;

namespace SkitterPanic.Scenes.Tests.Startup;

/// <summary>The store page is a setting of the content, handed to the browser, so only a plain web address gets past the start.</summary>
public sealed class StorePageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-app-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("file:///etc/passwd", "app.json: storePage: expected an http or https address, not \"file:///etc/passwd\"")]
    [InlineData("javascript:alert(1)", "app.json: storePage: expected an http or https address, not \"javascript:alert(1)\"")]
    [InlineData("store/skitter-panic", "app.json: storePage: expected an http or https address, not \"store/skitter-panic\"")]
    [InlineData("https://player:secret@store.example.com/skitter", "app.json: storePage: the address cannot carry a user name or password")]
    public void A_store_page_that_is_not_a_plain_web_address_stops_the_start_up_scene_naming_the_file_and_entry(string page, string message)
    {
        File.WriteAllText(Path.Combine(_folder, AppContent.AppFile), $$"""{ "storePage": "{{page}}" }""");

        var error = Assert.Throws<ContentException>(() => StartupScene.Factory(new ContentSource(_folder)));

        Assert.Equal(message, error.Message);
    }
}
