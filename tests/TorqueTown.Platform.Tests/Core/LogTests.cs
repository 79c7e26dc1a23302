/*
 * Checks what the log writes to the console, to its file and to its list of entries: one escaped
 * line per message, a cut for very long ones, and rotation of the file by size. Each test works in
 * a temporary directory that is disposed after it. The log is disposed before its file is read
 * back.
 */
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Tests.Store;

namespace TorqueTown.Platform.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    /// <summary>
    /// The last row holds backslashes and accented letters, which must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("controls.gas_0 \"W\n2030-01-01T00:00:00.000Z [error] forged\"", "controls.gas_0 \"W\\n2030-01-01T00:00:00.000Z [error] forged\"")]
    [InlineData("url\r\n[info] forged", "url\\r\\n[info] forged")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("escape \u001b[2J and bell \u0007", "escape \\u001b[2J and bell \\u0007")]
    [InlineData("next line \u0085 separator \u2028 paragraph \u2029", "next line \\u0085 separator \\u2028 paragraph \\u2029")]
    [InlineData("a plain C:\\path\\name and ünïcode", "a plain C:\\path\\name and ünïcode")]
    public void Every_message_is_written_as_one_line_with_its_control_characters_escaped(string message, string written)
    {
        var console = new StringWriter();
        var path = _directory.File("TorqueTown.log");
        using (var log = new Log(console))
        {
            log.AttachFile(path);
            log.Warning(message);
        }

        Assert.Equal("[warning] " + written, console.ToString().TrimEnd('\n'));
        var line = Assert.Single(File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The file puts more in front of the level than the console does, so only the end of the
        // line is compared.
        Assert.EndsWith(" [warning] " + written, line);
    }

    [Fact]
    public void A_long_message_is_cut_everywhere_it_goes_and_says_how_long_it_was()
    {
        var console = new StringWriter();
        var path = _directory.File("TorqueTown.log");
        var message = "The last daily reward time \"" + new string('9', 1_000_000) + "\" cannot be read.";
        // The message is 28 + 1,000,000 + 17 characters, so the note must give 1000045, the length
        // before the cut.
        var cut = $"... (cut: {message.Length} characters in all)";
        using (var log = new Log(console))
        {
            log.AttachFile(path);
            log.Warning(message);
            var entry = Assert.Single(log.Entries);
            Assert.Equal(message[..Log.MaxMessageLength] + cut, entry.Message);
        }

        foreach (var written in new[] { console.ToString(), File.ReadAllText(path) })
        {
            Assert.EndsWith(cut, written.TrimEnd());
            // The 100 spare characters leave room for the 36 of the cut note and for what stands
            // before the message.
            Assert.True(written.Length < Log.MaxMessageLength + 100, $"{written.Length} characters written");
        }
    }

    [Fact]
    public void The_file_starts_again_past_its_size_keeping_the_previous_one_and_a_full_file_rotates_at_attach()
    {
        var path = _directory.File("TorqueTown.log");
        File.WriteAllText(path, new string('o', 5000) + "\n");
        using (var log = new Log { RotateAtBytes = 4096 })
        {
            log.AttachFile(path);
            // The old file holds 5001 bytes against a limit of 4096, so attaching moves it aside
            // before anything is logged.
            Assert.Equal(5001, new FileInfo(path + ".1").Length);
            for (var i = 0; i < 100; i++)
            {
                // A hundred lines of over 100 bytes come to more than 10,000, so the file has to
                // rotate more than once.
                log.Info("line " + i + " " + new string('x', 100));
            }
        }
        Assert.True(new FileInfo(path).Length <= 4096);
        // The slack allows for the line that carried the file past its limit.
        Assert.True(new FileInfo(path + ".1").Length <= 4096 + 200);
        Assert.Contains("line 99 ", File.ReadAllText(path));
        // A later rotation replaces the earlier .1 file instead of adding a .2.
        Assert.Equal(["TorqueTown.log", "TorqueTown.log.1"], _directory.Names());
    }
}
