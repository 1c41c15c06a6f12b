using System.Reflection;
using Shell.App;
using Shell.Resources;
using Shell.UI;

// Not "Shell.Tests.UI": that namespace would hide the engine's interface classes from every other test.
namespace Shell.Tests.Widgets;

/// <summary>The chat masks, the sensitive-word test and the link stripping, as tables.</summary>
[Collection("engine")]
public sealed class ChatMaskTests
{
    private static List<WordsData> Words(params string[] words) =>
        [.. words.Select((w, i) => new WordsData { id = i + 1, word = w })];

    [Theory]
    [InlineData("a bad word", null, "a *** word")]
    [InlineData("abadb", null, "a***b")]
    [InlineData("bad bad", "#", "### ###")]
    [InlineData("no such thing", null, "no such thing")]
    [InlineData("a bad word", "", "a  word")]
    [InlineData("a sp*ite and bad", null, "a sprite and ***")]
    // "sp*ite" is restored whatever the mask is made of, and even when no word occurs.
    [InlineData("sp*ite", "#", "sprite")]
    public void The_plain_rule_masks_every_occurrence_anywhere(string msg, string? repl, string expected)
    {
        Assert.Equal(expected, ToUIExtension.Mask(msg, repl, wholeWords: false, Words("bad")));
    }

    [Theory]
    [InlineData("bad", "***")]
    [InlineData("bad x", "*** x")]
    [InlineData("x bad", "x ***")]
    [InlineData("x bad y", "x *** y")]
    [InlineData("xbad y", "xbad y")]
    [InlineData("badx bad", "badx bad")]
    [InlineData("bad badx", "*** ***x")]
    [InlineData("x\tbad\ny", "x\t***\ny")]
    public void The_whole_word_rule_masks_a_word_only_when_its_first_occurrence_stands_alone(string msg, string expected)
    {
        Assert.Equal(expected, ToUIExtension.Mask(msg, null, wholeWords: true, Words("bad")));
    }

    [Theory]
    // The first mask shrinks "ab cd" to " cd"; "cd" then ends at 3 while the rule measures against 5.
    [InlineData(true, "ab cd", " cd")]
    [InlineData(false, "ab cd", " ")]
    // "  cd": the position behind "cd" (4) is past the end of the shrunk message, so not white space.
    [InlineData(true, "ab ab cd", "  cd")]
    [InlineData(true, "x ab", "x ")]
    public void An_empty_mask_that_shrinks_the_message_never_reads_past_its_end(bool wholeWords, string msg, string expected)
    {
        Assert.Equal(expected, ToUIExtension.Mask(msg, "", wholeWords, Words("ab", "cd")));
    }

    [Theory]
    [InlineData("#", "a 😀 b", "a ## b")]
    [InlineData("**", "a 😀 b", "a **** b")]
    public void A_mask_has_one_unit_per_UTF16_code_unit_of_the_word(string repl, string msg, string expected)
    {
        Assert.Equal(expected, ToUIExtension.Mask(msg, repl, wholeWords: false, Words("😀")));
        Assert.Equal(expected, ToUIExtension.Mask(msg, repl, wholeWords: true, Words("😀")));
    }

    [Fact]
    public void Empty_words_are_skipped_later_words_see_the_masked_text_and_an_absent_list_masks_nothing()
    {
        // "**" occurs only once "bad" has become "******"; each of its three occurrences then doubles.
        Assert.Equal(new string('*', 12) + " x", ToUIExtension.Mask("bad x", "**", wholeWords: false, Words("", "bad", "**")));
        Assert.Equal("*** x", ToUIExtension.Mask("bad x", null, wholeWords: true, Words("", "bad")));
        Assert.Equal("bad x", ToUIExtension.Mask("bad x", null, wholeWords: false, null));
        Assert.Equal("sprite bad", ToUIExtension.Mask("sp*ite bad", null, wholeWords: true, null));
    }

    [Theory]
    [InlineData("<link=12>name</link> hi", "name hi")]
    [InlineData("plain </link>", "plain </link>")]
    [InlineData("<link=1>a</link><link=2>b</link>!", "ab!")]
    [InlineData("<link=a b>x</link>", "<link=a b>x</link>")]
    [InlineData("<link=>x</link>", "<link=>x</link>")]
    [InlineData("<link=7>多行\n</link>", "多行\n")]
    public void Link_tags_are_stripped_only_when_an_opening_tag_is_found(string msg, string expected)
    {
        Assert.Equal(expected, new ToUIExtension().FilterChatHref(msg));
    }

    [Fact]
    public void The_chat_operations_read_the_stored_list_and_reject_a_null_message()
    {
        var saved = GlobalDefine.sensitiveList;
        var ext = new ToUIExtension();
        try
        {
            GlobalDefine.sensitiveList = null;
            Assert.False(ext.CheckChatWord("bad"));
            GlobalDefine.sensitiveList = Words("", "bad");
            Assert.True(ext.CheckChatWord("so bad"));
            Assert.False(ext.CheckChatWord("so good"));
            Assert.False(ext.CheckChatWord("BAD"));
            Assert.Throws<ArgumentNullException>(() => ext.CheckChatWord(null!));
            Assert.Throws<ArgumentNullException>(() => ext.FilterChatWord(null!, "*"));
            Assert.Throws<ArgumentNullException>(() => ext.FilterChatHref(null!));
        }
        finally
        {
            GlobalDefine.sensitiveList = saved;
        }
    }

    [Fact]
    public void The_editor_returns_the_message_untouched_and_elsewhere_the_edition_picks_the_rule()
    {
        var editor = typeof(Main).GetField("isEditor", BindingFlags.Static | BindingFlags.NonPublic)!;
        var savedEditor = editor.GetValue(null);
        var savedList = GlobalDefine.sensitiveList;
        var ext = new ToUIExtension();
        try
        {
            GlobalDefine.sensitiveList = Words("bad");
            editor.SetValue(null, true);
            Assert.Equal("xbad sp*ite", ext.FilterChatWord("xbad sp*ite", null));

            editor.SetValue(null, false);
            // The region edition is told by the platform channel, never by the platform ("Android").
            var wholeWords = Provider.Platform_channel == Config_Platform.tolmar;
            Assert.Equal(wholeWords ? "xbad sprite" : "x*** sprite", ext.FilterChatWord("xbad sp*ite", null));
        }
        finally
        {
            editor.SetValue(null, savedEditor);
            GlobalDefine.sensitiveList = savedList;
        }
    }
}
