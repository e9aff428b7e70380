/*
 * Checks the praise word lists, the word and particle effects, the rotating object and the
 * developer unlocks without booting the whole game. The praise tests call static methods directly
 * and need no host. The others make a HeadlessHost before any scene object, build the component
 * under test and then step the host, so that time passes only as far as the test asks. The
 * developer tools test works through static state (DevTools.Enabled, UserData.current and
 * AdsUtility.Requests), which must be set up before its controllers exist.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Dev;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class PraiseAndEffectsTests
{
    [Fact]
    public void Word_lists_are_kept_letter_for_letter_with_both_kinds_of_apostrophe()
    {
        Assert.Equal(13, RandomStringExtentions.StartWords.Length);
        Assert.Equal(71, RandomStringExtentions.PerfectPraiseWords.Length);
        Assert.Equal(27, RandomStringExtentions.OtherPraiseWords.Length);
        // The escape is the curly apostrophe, while the entries with a plain ' below use the
        // straight one. Making them uniform in the lists would fail these checks.
        Assert.Equal("Let\u2019s do it!", RandomStringExtentions.StartWords[1]);
        Assert.Equal("Let\u2019s go!", RandomStringExtentions.StartWords[^1]);
        Assert.Equal("YOU'VE GOT IT!", RandomStringExtentions.PerfectPraiseWords[4]);
        Assert.Equal("IT'S A MASTERPIECE!", RandomStringExtentions.PerfectPraiseWords[^1]);
        Assert.Equal("THAT\u2019S REALLY REMARKABLE.", RandomStringExtentions.OtherPraiseWords[10]);
        Assert.Equal("YOU TRIED HARD!", RandomStringExtentions.OtherPraiseWords[^1]);
        // The repeated entry is deliberate input for the draw test below, which expects this word
        // twice as often as a single one.
        Assert.Equal(2, RandomStringExtentions.PerfectPraiseWords.Count(w => w == "WONDERFUL!"));
    }

    [Fact]
    public void Praise_comes_from_its_own_list_and_a_word_listed_twice_is_twice_as_likely()
    {
        var perfect = new Dictionary<string, int>();
        // There are 71 positions, so 71 * 300 draws give each position 300 on average, enough to
        // tell one position from two.
        for (var i = 0; i < 71 * 300; i++)
        {
            var w = RandomStringExtentions.GetRandomPraiseWords(true);
            perfect[w] = perfect.GetValueOrDefault(w) + 1;
        }
        Assert.DoesNotContain("YOU TRIED HARD!", perfect.Keys);
        Assert.All(perfect.Keys, w => Assert.Contains(w, RandomStringExtentions.PerfectPraiseWords));
        // 300 draws expected per position: WONDERFUL! holds two positions (600 ± about 24).
        Assert.InRange(perfect["WONDERFUL!"], 480, 720);
        // One position gives 300 draws with a spread of about 17, so the limits lie more than five
        // spreads away and chance alone will hardly ever fail the test. They also do not overlap
        // the range for two positions.
        Assert.InRange(perfect["BRAVO!"], 210, 390);

        for (var i = 0; i < 2000; i++)
        {
            var w = RandomStringExtentions.GetRandomPraiseWords(false);
            Assert.NotEqual("IT'S A MASTERPIECE!", w);
            Assert.Contains(w, RandomStringExtentions.OtherPraiseWords);
        }
    }

    /// <summary>
    /// The texture is 40 wide, which the scale check in the next test divides by, and the name lets
    /// that test tell which word is showing.
    /// </summary>
    private static Sprite Word(string name) => Sprite.Create(new Texture2D(40, 10) { name = name }, 1f, name);

    /// <summary>
    /// Four plays over three words show that the index wraps round to the first word. Only the
    /// first play is for a line, and both particle systems end with a play count of 1.
    /// </summary>
    [Fact]
    public void Cool_effect_shows_its_words_in_turn_and_fireworks_only_for_outlines()
    {
        var host = new HeadlessHost();
        var effect = CoolEffect.Create();
        Sprite[] words = [Word("cool"), Word("great"), Word("nice")];
        effect.coolWorldSprites = words;
        host.Step();

        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            effect.Play(new Vector2(12f * i, -3f), useForLine: i == 0);
            shown.Add(effect.wordRenderer!.sprite!.name);
            var z = effect.Transform.LocalEulerAngles.Z;
            // Euler angles come back between 0 and 360, so a tilt to the negative side reads as a
            // large angle: 340 becomes -20 and falls within the range.
            Assert.InRange(z > 180f ? z - 360f : z, -30f, 50f);
            Assert.Equal(new Vector2(12f * i, -3f), effect.Transform.LocalPosition.ToVector2());
            // This is shorter than the pop and fade, so each later play interrupts a word that is
            // still being shown.
            host.StepSeconds(0.1f);
        }
        Assert.Equal(["cool", "great", "nice", "cool"], shown);
        Assert.Equal(1, effect.pfxFirework!.playCount);
        Assert.Equal(1, effect.pfxWordTail!.playCount);

        // The word pops to its width in world units, then fades away.
        host.StepSeconds(0.3f);
        // A sprite 40 wide scaled by wordWidth / 40 ends up exactly wordWidth wide, whatever the
        // size of its art.
        Assert.Equal(effect.animation!.wordWidth / 40f, effect.wordRenderer!.Transform.LocalScale.X, 3);
        host.StepSeconds(1.5f);
        Assert.Equal(0f, effect.wordRenderer!.color.a);
        Assert.False(effect.animation.isPlaying);
    }

    [Fact]
    public void Cool_effect_without_word_art_still_plays()
    {
        var host = new HeadlessHost();
        var effect = CoolEffect.Create();
        host.Step();
        effect.Play(Vector2.One, true);
        effect.Play(Vector2.One, false);
        host.Step();
        // With no words to go through, the index must stay at 0 after two plays instead of
        // advancing.
        Assert.Equal(0, effect.currentWordIndex);
        Assert.True(effect.pfxFirework!.particleCount > 0);
    }

    /// <summary>
    /// Separates two states: isEmitting ends as soon as Stop is called, while isPlaying lasts until
    /// the living pieces have run out.
    /// </summary>
    [Fact]
    public void Particle_group_plays_and_stops_every_system()
    {
        var host = new HeadlessHost();
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        var group = ParticleEffects.CreateConfetti(canvas);
        host.Step();
        Assert.All(group.systems, s => Assert.False(s.isPlaying));

        var drawn = 0;
        host.Graphics.BuildFrames = true;
        // The count restarts with each frame, so after a step it holds the pieces of the last
        // frame only. A quad is two triangles, or 6 indices, hence the division.
        host.Graphics.OnFrame = frame =>
        {
            drawn = 0;
            foreach (var c in frame.Commands)
                if (c.Source is UIParticleRenderer) drawn += c.IndexCount / 6;
        };
        group.Play();
        host.Step();
        Assert.All(group.systems, s => Assert.True(s.isEmitting));
        Assert.Equal(group.systems.Sum(s => s.particleCount), drawn); // one quad per living piece
        group.Stop();
        Assert.All(group.systems, s => Assert.False(s.isEmitting));
        host.StepSeconds(4f);
        Assert.All(group.systems, s => Assert.False(s.isPlaying)); // the pieces ran out
    }

    /// <summary>
    /// Starting at 20, one second at 100 degrees a second gives 120. Y is compared to one decimal
    /// because it is summed up over many steps; X and Z must not change at all.
    /// </summary>
    [Fact]
    public void Rotate_spins_the_y_angle_at_100_degrees_a_second_keeping_the_others()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Star");
        obj.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        var rotate = obj.AddComponent<Rotate>();
        host.StepSeconds(1f);
        Assert.Equal(120f, rotate.angles.Y, 1);
        Assert.Equal(10f, rotate.angles.X);
        Assert.Equal(30f, rotate.angles.Z);
    }

    /// <summary>
    /// The list starts with 3 and 40. Unlocking 0 to 19 adds 19 new entries, as 3 is already there,
    /// and keeps 40, which makes 21. The second controller must add nothing.
    /// </summary>
    [Fact]
    public void Developer_tools_unlock_once_without_duplicating_the_gallery_list()
    {
        var host = new HeadlessHost();
        DevTools.Enabled = true;
        UserData.current = new UserData { unlockGalleryList = [3, 40] };
        new SceneObject("Cheat").AddComponent<CheatController>();
        new SceneObject("Cheat again").AddComponent<CheatController>(); // opened again after a reload
        host.Step();

        var data = UserData.current;
        Assert.Equal(21, data.unlockGalleryList.Count);
        // Both sides are sorted, so the order in which entries were added is left open.
        Assert.Equal(Enumerable.Range(0, 20).Append(40).Order(), data.unlockGalleryList.Order());
        Assert.True(data.adsData.removedAds);
        Assert.Equal(20, data.unlockSkinIndex);
        // The static list is compared whole, so an entry left by anything that ran earlier would
        // fail this line.
        Assert.Equal(["B:False", "B:False"], AdsUtility.Requests);
    }
}
