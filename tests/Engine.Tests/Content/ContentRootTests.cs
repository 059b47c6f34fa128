/*
 * Builds a throwaway folder tree with two content folders and asks ContentStore.FindShippedRoot
 * which one a program inside it gets.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Content;

/// <summary>Which content folder a game finds: a checkout's own, over the copy its build put beside the program.</summary>
public class ContentRootTests
{
    [Theory]
    [InlineData(true, "repo/content")]
    [InlineData(false, "repo/src/App/bin/Release/content")]
    public void A_checkout_plays_its_own_content_and_an_installed_game_the_content_beside_it(bool checkout, string expected)
    {
        string top = Path.Combine(Path.GetTempPath(), "tamtiles-root-" + Guid.NewGuid().ToString("N"));
        try
        {
            string program = Path.Combine(top, "repo/src/App/bin/Release");
            // Both folders exist with a build.json in either case, so the marker file alone
            // decides the outcome.
            foreach (var dir in new[] { Path.Combine(top, "repo/content"), Path.Combine(program, "content") })
            {
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "build.json"), "{ \"scenes\": [] }");
            }
            if (checkout) File.WriteAllText(Path.Combine(top, "repo", ContentStore.RepositoryMarker), "<Solution />");
            // GetFullPath evens out the separators, as the expected paths are written with forward
            // slashes.
            Assert.Equal(Path.GetFullPath(Path.Combine(top, expected)), ContentStore.FindShippedRoot(program));
        }
        finally { Directory.Delete(top, recursive: true); }
    }
}
