/*
 * Tests RemoteVideoPlayer, which shows a placeholder until its video can be drawn, and
 * RemoteVideoCache, which downloads and stores the file. VideoRig supplies the host, a scripted
 * server and two addresses, A and B, served as a.mp4 and b.mp4. A test either puts a file into the
 * cache or holds a download and releases it later. Downloads do not finish at a fixed frame, so
 * tests step until a condition holds. The position a player continues from is shared between
 * players through statics.
 */
using System.Net;
using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

public sealed class RemoteVideoTests : IDisposable
{
    private readonly VideoRig _rig = new();

    private HeadlessHost Host => _rig.Host;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The expected name is the published MD5 of "abc". Changing the scheme would orphan videos
    /// that are already on devices.
    /// </summary>
    [Fact]
    public void A_file_is_named_by_the_md5_of_its_address() =>
        Assert.Equal(
            Path.Combine(Host.Engine.App.DataFolder, "RemoteVideos", "900150983cd24fb0d6963f7d28e17f72.mp4"),
            RemoteVideoCache.LocalPathForUrl("abc"));

    [Fact]
    public void A_cached_video_fades_in_over_the_placeholder_which_then_fades_out()
    {
        VideoRig.Cache(_rig.A);
        // With game time stopped, the fades can finish only if they run on unscaled time.
        Host.Engine.Time.Scale = 0;
        RemoteVideoPlayer video = _rig.Present(_rig.A);
        Picture still = video.placeholder!.Get<Picture>()!;

        List<(float Video, float Still)> frames = [];
        // The frame limit turns a fade that never ends into a failed assertion instead of an
        // endless loop.
        while (still.Node.Active && frames.Count < 100)
        {
            Host.Step();
            frames.Add((video.rawImage!.Opacity, still.Opacity));
        }

        // The fades follow one another. If they overlapped, both layers would be partly
        // transparent and what lies behind would show through.
        Assert.All(frames, frame => Assert.True(frame.Video == 1 || frame.Still == 1, "something is opaque"));
        // Only frames strictly between 0 and 1 are counted; the spare frame allows for rounding at
        // the ends of the fade.
        Assert.InRange(frames.Count(frame => frame.Video is > 0 and < 1), 23, 24);
        Assert.InRange(frames.Count(frame => frame.Still is > 0 and < 1), 14, 15);
        Assert.True(video.IsBackdropVisible && video.HasEverShownBackdrop);
        Assert.Equal(10, video.Duration);

        // Setting up the same address again must keep the running stream, not open a second one.
        video.Setup(_rig.A);
        Assert.Single(Host.Media.Videos);
        Assert.Empty(_rig.Server.Requests);
    }

    [Fact]
    public void The_older_video_plays_until_the_new_one_replaces_it_on_screen_and_on_disk()
    {
        VideoRig.Cache(_rig.A);
        Action release = _rig.Hold("b.mp4");
        RemoteVideoPlayer video = _rig.Present(_rig.B);
        Host.Advance(1);
        // Taken before the switch, because the player will no longer refer to this texture
        // afterwards.
        var older = (VideoTexture)Assert.Single(_rig.VideosDrawn()).Texture!;

        release();
        // The width of 720 tells the new video from the older one, whose backdrop is visible
        // already.
        Host.StepUntil(() => video.videoPlayer!.Width == 720 && video.IsBackdropVisible);

        Assert.True(older.IsDisposed);
        // A 9:16 video in a 16:9 area shows (9/16) / (16/9) = 0.31640625 of its height, and half
        // of the remainder, 0.341796875, lies above it.
        Assert.Equal(new Box(0, 0.341796875f, 1, 0.31640625f), Assert.Single(_rig.VideosDrawn()).Uv);
        // The older video's file is gone as well, and no draft is left.
        Assert.Equal([RemoteVideoCache.LocalPathForUrl(_rig.B)!], Directory.GetFiles(RemoteVideoCache.CacheDir));
        Assert.Equal(_rig.B, RemoteVideoCache.LoadLastUrl());

        RemoteVideoCache.ClearCache();
        Assert.False(video.HasPlayableCachedVideo(_rig.B));
        Assert.Equal("", RemoteVideoCache.LoadLastUrl());
    }

    [Fact]
    public void The_placeholder_stands_in_while_a_new_texture_waits_for_its_first_picture()
    {
        VideoRig.Cache(_rig.A);
        Action release = _rig.Hold("b.mp4");
        RemoteVideoPlayer video = _rig.Present(_rig.B);
        Host.Advance(2);

        // The decoder is slow to reach the position at which the new video goes on.
        video.videoPlayer!.Prepared += _ => Host.Media.Stalled = true;
        release();
        Host.StepUntil(() => Host.Media.Stalled);
        Host.Advance(5);
        // The older picture is gone and the new texture is still empty, so the placeholder has to
        // return, even for a wait of 5 seconds.
        Assert.True(video.placeholder!.Active);

        Host.Media.Stalled = false;
        Host.Advance(1);
        Assert.True(video.IsBackdropVisible && !video.placeholder.Active);
    }

    [Fact]
    public void Players_share_one_download_which_a_player_that_may_not_download_only_joins()
    {
        Action release = _rig.Hold("a.mp4");
        // Must be presented before the others: with no download running it has nothing to join,
        // and it does not pick up the video when one finishes later. The last of the waiting
        // players has the same setting but arrives in time.
        RemoteVideoPlayer tooEarly = _rig.Present(_rig.A, download: false);
        RemoteVideoPlayer[] waiting =
            [_rig.Present(_rig.A), _rig.Present(_rig.A), _rig.Present(_rig.A, download: false)];
        Host.Advance(1);
        Assert.All(waiting, video => Assert.True(video.placeholder!.Active));

        release();
        Host.StepUntil(() => waiting.All(video => video.IsBackdropVisible));

        Assert.Equal(["a.mp4"], _rig.Server.Requests);
        Assert.False(tooEarly.IsBackdropVisible);
    }

    [Theory]
    [InlineData("refused", "Failed to get bytes")]
    [InlineData("cut", "Failed to get bytes")]
    [InlineData("unwritable", "Cannot cache")]
    public void A_failed_download_changes_nothing_and_resuming_tries_again(string failure, string logged)
    {
        string obstacle = RemoteVideoCache.LocalPathForUrl(_rig.A)!;
        // A directory in the file's place makes storing fail in the "unwritable" case; the other
        // two fail earlier. It also creates the cache folder, which the listing below needs.
        Directory.CreateDirectory(obstacle);
        _rig.Server.Script("a.mp4", failure switch
        {
            "refused" => new HttpScript { Status = HttpStatusCode.NotFound },
            "cut" => new HttpScript { StopAfter = 5 },
            _ => new HttpScript(),
        });
        RemoteVideoPlayer video = _rig.Present(_rig.A);
        Host.StepUntil(() => Host.Log.Any(line => line.Message.Contains(logged)));
        Host.Step();

        Assert.True(video.placeholder!.Active);
        // Lists files but not directories, so the obstacle does not count while a leftover draft
        // would.
        Assert.Empty(Directory.GetFiles(RemoteVideoCache.CacheDir));
        Assert.Equal("", RemoteVideoCache.LoadLastUrl());

        // The obstacle goes before the retry, which would otherwise fail in the same way.
        Directory.Delete(obstacle);
        _rig.Server.Reset();
        Host.Engine.Invoke(video.Resume);
        Host.StepUntil(() => video.IsBackdropVisible);
    }

    /// <summary>A draft that a kill left used to stay until its address was fetched again, which may be never.</summary>
    [Fact]
    public void A_draft_that_a_kill_left_goes_at_start_but_one_being_written_stays()
    {
        VideoRig.Cache(_rig.A);
        string draft = RemoteVideoCache.LocalPathForUrl(_rig.B)! + ".partial";
        File.WriteAllBytes(draft, new byte[100]);

        // Presenting a player clears old drafts, even when its own video is cached and nothing is
        // fetched.
        _rig.Present(_rig.A);

        Assert.False(File.Exists(draft));
        Assert.Empty(_rig.Server.Requests);

        Action release = _rig.Hold("b.mp4");
        RemoteVideoPlayer downloading = _rig.Present(_rig.B);
        // Waits until the draft exists on disk, so that the next player's clean-up really meets a
        // download in progress.
        Host.StepUntil(() => _rig.Server.SentBytes("b.mp4") > 0 && File.Exists(draft));
        _rig.Present(_rig.A);
        Assert.True(File.Exists(draft));

        release();
        Host.StepUntil(() => RemoteVideoCache.IsCached(_rig.B) && downloading.IsBackdropVisible);
        Assert.False(File.Exists(draft));
    }

    [Fact]
    public void A_long_address_is_quoted_up_to_its_bound_when_its_download_cannot_be_kept()
    {
        string url = $"{_rig.A}?{new string('q', 20_000)}";
        // The name is a hash, so even this address gives a short path; the directory there is what
        // prevents storing.
        Directory.CreateDirectory(RemoteVideoCache.LocalPathForUrl(url)!);

        _rig.Present(url);
        Host.StepUntil(() => Host.Log.Any(line => line.Message.StartsWith("Cannot cache the video ")));

        string logged = Assert.Single(Host.Log, line => line.Message.StartsWith("Cannot cache the video ")).Message;
        Assert.StartsWith($"Cannot cache the video {url[..1024]}... (cut from {url.Length} characters): ", logged);
        // The line also carries the reason for the failure, hence a limit well above the 1,024
        // quoted characters.
        Assert.True(logged.Length < 4096, $"a line of {logged.Length} characters");
    }

    [Fact]
    public void A_video_past_its_cap_is_cut_off_and_not_kept()
    {
        RemoteVideoCache.MaxVideoBytes = 1 << 20;
        // Without a declared length, the limit of 1 MiB can be enforced only by counting bytes as
        // they arrive.
        _rig.Server.Script("a.mp4", new HttpScript { Body = new byte[64 << 20], OmitLength = true });
        RemoteVideoPlayer video = _rig.Present(_rig.A);
        Host.StepUntil(() => Host.Log.Any(line => line.Message.Contains("Failed to get bytes")));
        Host.Step();

        Assert.True(video.placeholder!.Active);
        Assert.Empty(Directory.GetFiles(RemoteVideoCache.CacheDir));

        // The whole 64 MiB came before. Now what is sent is what the sockets held when the app hung up, 5.7 MB.
        Assert.InRange(_rig.Server.SentBytes("a.mp4"), 1, 16 << 20);
    }

    [Fact]
    public void Without_an_address_or_with_a_damaged_file_the_placeholder_stays()
    {
        VideoRig.Cache(_rig.A, "damaged"u8.ToArray());
        RemoteVideoPlayer[] players = [_rig.Present(null), _rig.Present(_rig.A)];
        Host.Advance(2);

        Assert.Empty(_rig.VideosDrawn());
        Assert.All(players, video => Assert.True(video.placeholder!.Active));
    }

    /// <summary>
    /// A position past the end wraps: 12.5 in the 10-second clip is 2.5 seconds, which is frame 75
    /// at 30 per second. At 0.04 the clip would be on frame 1, but so small a position is ignored
    /// and playback starts at 0. A position recorded for another address is not used.
    /// </summary>
    [Theory]
    [InlineData(true, 12.5, 75)]
    [InlineData(true, 0.04, 0)]
    [InlineData(false, 5, 0)]
    public void A_player_starts_at_the_recorded_position_of_its_address(bool sameAddress, double recorded, int frame)
    {
        VideoRig.Cache(_rig.A);
        RemoteVideoPlayer.SessionPlaybackUrl = sameAddress ? _rig.A : _rig.B;
        RemoteVideoPlayer.SessionPlaybackTime = recorded;
        RemoteVideoPlayer video = _rig.Present(_rig.A);
        Host.Step();

        Assert.Equal(frame, ScriptedMedia.FrameIn((VideoTexture)video.rawImage!.Texture!));
    }

    /// <summary>
    /// Falling back from 5 to 0.3 is not taken for a loop, so 5 stays recorded. From 9.5, close to
    /// the end of the 10 seconds, it is one, and 0.3 is recorded.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(9.5, 0.3)]
    public void A_jump_to_the_start_is_recorded_only_when_the_video_has_looped(double from, double recorded)
    {
        VideoRig.Cache(_rig.A);
        RemoteVideoPlayer video = _rig.Present(_rig.A);
        Host.Advance(from);
        video.videoPlayer!.Time = 0.3;
        Host.Step();

        Assert.Equal(recorded, RemoteVideoPlayer.SessionPlaybackTime, tolerance: 0.1);
    }

    [Fact]
    public void Turning_the_sound_on_prepares_again_and_goes_on_without_a_new_reveal()
    {
        VideoRig.Cache(_rig.A);
        AppSoundVolumeStore.Save(0.5f);
        RemoteVideoPlayer video = _rig.Present(_rig.A, sound: false);
        Host.Advance(3);
        var texture = (VideoTexture)video.rawImage!.Texture!;
        int? before = ScriptedMedia.FrameIn(texture);

        video.SetOutputAudio(true);
        // The silent stream was opened without a sound track, so a second one must be prepared,
        // and the player is not ready until that is done.
        Assert.False(video.IsReadyForSceneHandoff());
        Host.Step();

        // The same texture must still show the same frame, so the change of stream is not visible.
        Assert.Equal(before, ScriptedMedia.FrameIn(texture));
        Assert.True(video.IsBackdropVisible && video.IsReadyForSceneHandoff());
        Assert.Equal([(0, 0f), (1, 0.5f)], Host.Media.Videos.Select(stream => (stream.SoundTracks, stream.Volume)));

        // With its track in place, off and on again needs no third stream.
        foreach (bool on in new[] { false, true })
        {
            video.SetOutputAudio(on);
            Host.Advance(0.1);
            Assert.Equal(on ? 0.5f : 0, Host.Media.Videos[1].Volume);
        }
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.2f, 0f)]
    public void The_stored_volume_is_clamped_and_reaches_every_track(float? stored, float volume)
    {
        if (stored is { } value)
        {
            // Written straight to the settings, so that Load has to do the clamping.
            Host.Engine.Settings.Set("app.sound_volume", value);
        }

        var player = new VideoPlayer { Clip = new VideoClip("clip", new VideoInfo(16, 9, 1, 30, SoundTracks: 2)) };
        // Muting first shows that applying a volume also undoes the mute.
        AppSoundVolumeStore.Mute(player);
        AppSoundVolumeStore.ApplyToVideoPlayer(player);

        Assert.Equal(volume, AppSoundVolumeStore.Load());
        Assert.Equal((SoundOutput.Direct, 2), (player.Sound.Output, player.Sound.TrackCount));
        // The second track is checked because code that handled only the first would pass
        // otherwise. At volume 0 the track is disabled and muted, and its own volume stays at 1.
        VideoSoundTrack last = player.Sound.Track(1);
        Assert.Equal(volume > 0 ? (true, false, volume) : (false, true, 1), (last.Enabled, last.Muted, last.Volume));
    }
}
