/*
 * Checks which music clips a sound bank holds at a given moment, using clip identity to tell a
 * kept clip from a remade one. A rendering bank starts with its first pieces and makes a later one
 * on Want, dropping it again on LetGo. A silent bank holds its clips from the start, so both calls
 * return the same one.
 */
using Flipside.Audio;
using Flipside.Platform;

namespace Flipside.Tests.Audio;

/// <summary>The rendered sounds as a run that can be heard holds them: a level's track only while it plays.</summary>
public class SoundBankTests
{
    [Fact]
    public async Task A_levels_track_is_made_when_wanted_the_same_as_rendered_whole_and_let_go_when_it_stops()
    {
        var bank = SoundBank.StartRendering();
        try
        {
            for (int i = 0; i < SoundBank.MusicPieces.Count; i++)
                Assert.Equal(i < SoundBank.FirstOnDemand, bank.Music[i] != null);
            await bank.Ready;

            const int egypt = 2;
            var clip = bank.Want(egypt)!;
            Assert.Same(clip, bank.Want(egypt));
            Assert.Same(clip, bank.Music[egypt]);
            // Want returns the clip while it may still be filling, so samples are compared only
            // after IsComplete. The deadline turns a stalled render into a failed assert instead
            // of an endless wait.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!clip.IsComplete && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.True(clip.IsComplete);
            Assert.True(clip.Samples.SequenceEqual(PieceRenderer.Render(SoundBank.MusicPieces[egypt])));

            Assert.Null(bank.LetGo(egypt));
            Assert.Null(bank.Music[egypt]);
            Assert.NotSame(clip, bank.Want(egypt));
            // The menu's music, made at the start, stays.
            var menu = bank.Music[1];
            Assert.Same(menu, bank.LetGo(1));
            Assert.Same(menu, bank.Want(1));
        }
        finally { bank.Cancel(); }
    }

    [Fact]
    public void The_silent_stand_ins_are_there_from_the_start_and_stay()
    {
        var bank = SoundBank.Silent();
        for (int i = 0; i < SoundBank.MusicPieces.Count; i++)
        {
            var clip = bank.Music[i];
            Assert.NotNull(clip);
            Assert.Same(clip, bank.Want(i));
            Assert.Same(clip, bank.LetGo(i));
        }
    }
}
