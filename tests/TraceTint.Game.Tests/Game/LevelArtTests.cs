using TraceTint.Engine;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Game;

public class LevelArtTests
{
    [Fact]
    public void A_level_loads_without_waiting_for_its_icon_and_avatar_and_shows_them_once_rasterised()
    {
        var pending = new Dictionary<string, TaskCompletionSource<Sprite?>>(StringComparer.Ordinal);
        var syncAsked = new List<string>();
        using var game = new PlayFixture(_ =>
        {
            UISprites.AsyncProvider = name =>
            {
                lock (pending) return (pending.TryGetValue(name, out var t) ? t : pending[name] = new TaskCompletionSource<Sprite?>()).Task;
            };
            // The level's icon is a fresh sprite of its own; the avatar comes from the shared art.
            UISprites.FreshAsyncProvider = UISprites.AsyncProvider;
            var inner = UISprites.Cached(ArtLoader.Load); // the shared art, as the game scene sets it
            UISprites.Provider = name => { syncAsked.Add(name); return inner(name); };
        });
        var hud = game.Hud;
        var icon = game.Script.levelInstance!.icon!.path;
        Assert.DoesNotContain(icon, syncAsked); // the picture is never rasterised on the main thread
        Assert.False(hud.iconImage.Enabled);
        Assert.Null(game.Script.currentAvatar);

        var iconSprite = Sprite.Create(new Texture2D(4, 4) { name = "icon" });
        var avatarSprite = Sprite.Create(new Texture2D(4, 4) { name = "avatar" });
        lock (pending)
        {
            pending[icon].SetResult(iconSprite);
            foreach (var (name, t) in pending) if (name != icon) t.TrySetResult(avatarSprite);
        }
        Assert.True(game.Host.StepUntil(() => hud.iconImage.Enabled && hud.avatarImage.Enabled, 2));
        Assert.Same(iconSprite, hud.iconImage.sprite);
        Assert.Same(avatarSprite, game.Script.currentAvatar);
    }
}
