/*
 * Turns requests to play, stop, pause or resume sounds into changes of the voices in the shared
 * core. The public calls only check their arguments and queue a SoundCommand; ApplyCommands later
 * runs the queue in order. A post goes through RunEvent, which finds the event's bank, resolves
 * each Play target through switches to a sound and starts a voice on its decoded media. The other
 * commands fade or end voices that already exist. Banks and objects can go between request and
 * run, so RunEvent looks them up again.
 */
using Engine;
using Engine.Audio;
using SoundEngine.Formats;

namespace SoundEngine;

public static partial class Sound
{
    /// <summary>
    /// Posts an event on a registered object. The playing id comes at once; the event's actions run at the next
    /// <see cref="RenderAudio"/>. 0 for an unknown event, an unregistered object or a stopped engine.
    /// </summary>
    public static uint PostEvent(uint eventId, ulong objectId, PostFlags flags = PostFlags.None, EventCallback? callback = null,
        object? cookie = null, uint externalSourceCount = 0, ExternalSourceInfo[]? externalSources = null)
    {
        if (s_core is not SoundCore core || !core.Objects.ContainsKey(objectId) || FindEvent(core, eventId).Event is null) return 0;
        ExternalSourceInfo? external = null;
        if (externalSourceCount > 0)
        {
            // Only the first source is used, even when the count is larger; a bad one refuses the
            // post before a playing id is spent.
            if (externalSources is null || externalSourceCount > externalSources.Length || externalSources[0] is null ||
                !BankFile.IsSingleName(externalSources[0].FileName))
                return 0;
            external = externalSources[0];
        }
        // 0 is the answer for failure, so the counter steps over it: after 4294967295 comes 1.
        uint playingId = core.NextPlayingId++;
        if (core.NextPlayingId == 0) core.NextPlayingId = 1;
        core.Commands.Add(new SoundCommand(SoundCommandKind.Post, playingId, eventId, objectId, default, 0, default, flags, callback, cookie, external));
        return playingId;
    }

    /// <summary>Posts an event by name on a scene object, registered at first use through the installed hash.</summary>
    public static uint PostEvent(string eventName, GameObject gameObject)
    {
        // The object is registered here before the event is looked up, so it stays registered even
        // when the event is unknown and the answer is 0.
        if (eventName is null || !TryObjectOf(gameObject, out ulong id)) return 0;
        return PostEvent(ShortId.Compute(eventName), id);
    }

    /// <summary>
    /// Stops, pauses or resumes the voices an event started on an object (every object with
    /// <see cref="InvalidGameObjectId"/>), fading over <paramref name="transitionMs"/> along <paramref name="curve"/>.
    /// </summary>
    public static SoundResult ExecuteActionOnEvent(uint eventId, EventActionType action, ulong objectId = InvalidGameObjectId,
        int transitionMs = 0, CurveInterpolation curve = CurveInterpolation.Linear)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!Enum.IsDefined(action) || !Enum.IsDefined(curve)) return SoundResult.InvalidParameter;
        if (FindEvent(core, eventId).Event is null) return SoundResult.IdNotFound;
        if (objectId != InvalidGameObjectId && !core.Objects.ContainsKey(objectId)) return SoundResult.IdNotFound;
        // Voices are matched when the command runs, so one started by a post queued just before is
        // reached too. A negative time counts as 0.
        core.Commands.Add(new SoundCommand(SoundCommandKind.ActionOnEvent, 0, eventId, objectId, action, Math.Max(0, transitionMs), curve));
        return SoundResult.Success;
    }

    /// <summary>Stops the voices of one post at the next render.</summary>
    public static void StopPlayingID(uint playingId, int transitionMs = 0, CurveInterpolation curve = CurveInterpolation.Linear)
    {
        // 0, the answer of a failed post, is ignored; an id whose voices are gone queues a command
        // that matches nothing.
        if (s_core is SoundCore core && playingId != 0)
            core.Commands.Add(new SoundCommand(SoundCommandKind.StopPlayingId, playingId, 0, InvalidGameObjectId, EventActionType.Stop, Math.Max(0, transitionMs), curve));
    }

    /// <summary>Stops every voice of an object, or every voice with <see cref="InvalidGameObjectId"/>, at the next render.</summary>
    public static void StopAll(ulong objectId = InvalidGameObjectId)
    {
        if (s_core is SoundCore core)
            core.Commands.Add(new SoundCommand(SoundCommandKind.StopAll, 0, 0, objectId, EventActionType.Stop, 0, CurveInterpolation.Linear));
    }

    /// <summary>Voices sounding or virtual (for tests and tools).</summary>
    public static int ActiveVoiceCount => s_core?.Voices.Count(v => !v.Ended) ?? 0;

    /// <summary>
    /// The first loaded bank that holds the event wins. Its bank is returned too, because the
    /// targets of the event's actions are node ids to be looked up in that same bank.
    /// </summary>
    private static (LoadedBank? Bank, BankEvent? Event) FindEvent(SoundCore core, uint eventId)
    {
        foreach (LoadedBank bank in core.Banks.Values)
            if (bank.Data.Events.TryGetValue(eventId, out BankEvent? e)) return (bank, e);
        return (null, null);
    }

    private static void ApplyCommands(SoundCore core)
    {
        // The queue is moved out before it is run: a callback called from RunEvent may post again,
        // and adding to the list being enumerated would throw. Such a command waits for the next
        // call.
        core.Applying.AddRange(core.Commands);
        core.Commands.Clear();
        foreach (SoundCommand c in core.Applying)
        {
            switch (c.Kind)
            {
                case SoundCommandKind.Post: RunEvent(core, c); break;
                case SoundCommandKind.ActionOnEvent:
                    foreach (Voice v in core.Voices)
                        if (v.EventId == c.EventId && (c.ObjectId == InvalidGameObjectId || v.ObjectId == c.ObjectId)) Act(v, c.Action, c.TransitionMs, c.Curve);
                    break;
                case SoundCommandKind.StopPlayingId:
                    foreach (Voice v in core.Voices) if (v.PlayingId == c.PlayingId) Act(v, EventActionType.Stop, c.TransitionMs, c.Curve);
                    break;
                case SoundCommandKind.StopAll:
                    // Unlike the other stops this one does not fade: the voice is flagged as ended
                    // here and stays in the list.
                    foreach (Voice v in core.Voices) if (c.ObjectId == InvalidGameObjectId || v.ObjectId == c.ObjectId) v.Ended = true;
                    break;
            }
        }
        core.Applying.Clear();
    }

    private static void Act(Voice v, EventActionType action, int ms, CurveInterpolation curve)
    {
        // Milliseconds to frames, multiplied as long: if SampleRate is 48000, 500 ms gives 24000
        // frames, while from 44740 ms on the product would overflow an int. The result is capped
        // at int.MaxValue.
        int frames = (int)Math.Min(int.MaxValue, (long)ms * AudioMixer.SampleRate / 1000);
        switch (action)
        {
            case EventActionType.Stop: v.StartFade(0f, frames, curve, FadeEnd.Stop); break;
            case EventActionType.Pause: v.StartFade(0f, frames, curve, FadeEnd.Pause); break;
            // Resume touches only a voice that is paused or on its way to a pause. One that plays
            // on, or fades to a stop without being paused, is left as it is.
            case EventActionType.Resume when v.Paused || v.FadeEnd == FadeEnd.Pause:
                v.Paused = false;
                v.StartFade(1f, frames, curve, FadeEnd.None);
                break;
        }
    }

    private static void RunEvent(SoundCore core, in SoundCommand post)
    {
        var (bank, e) = FindEvent(core, post.EventId);
        // When the bank or the object has gone since the post, nothing runs, the callback
        // included.
        if (bank is null || e is null || !core.Objects.TryGetValue(post.ObjectId, out SoundObject? obj)) return;
        bool started = false;
        // Actions run in the bank's order, so a SetState placed before a Play already decides
        // which sound that Play picks.
        foreach (BankAction a in e.Actions)
        {
            if (a.Type == BankActionType.SetState)
            {
                core.States[a.Target] = a.State;
                continue;
            }
            if (a.Type == BankActionType.Play)
            {
                BankSound? sound = Resolve(core, bank.Data, a.Target, obj);
                if (sound is not null && StartVoice(core, bank, sound, post, a)) started = true;
                continue;
            }
            // Whatever is neither Stop nor Pause by now is treated as Resume.
            var action = a.Type switch { BankActionType.Stop => EventActionType.Stop, BankActionType.Pause => EventActionType.Pause, _ => EventActionType.Resume };
            // Only voices on the posting object are reached. PlaysNode follows all the cases of a
            // switch, not just the current one, so a sound is still found after the object's
            // switch has changed.
            foreach (Voice v in core.Voices)
                if (v.ObjectId == post.ObjectId && PlaysNode(bank.Data, a.Target, v.Sound.Id)) Act(v, action, a.FadeMs, a.Curve);
        }
        if (post.Callback is not null && (post.Flags & PostFlags.EndOfEvent) != 0)
        {
            // With a voice started, the callback is kept under the playing id for the end; with
            // none, no voice will end later, so it is called now.
            if (started) core.EndCallbacks[post.PlayingId] = (post.EventId, post.Callback, post.Cookie);
            else GuardedCall.Run(static (cb, p) => cb(p.PlayingId, p.EventId, p.Cookie), post.Callback, post);
        }
    }

    /// <summary>Whether <paramref name="node"/> is the sound <paramref name="soundId"/> or a switch that can pick it.</summary>
    private static bool PlaysNode(BankData bank, uint node, uint soundId, int depth = 0)
    {
        if (node == soundId) return true;
        // The depth limit ends the search when switches lead back to each other.
        if (depth > 16 || !bank.Switches.TryGetValue(node, out BankSwitch? sw)) return false;
        if (sw.DefaultChild != 0 && PlaysNode(bank, sw.DefaultChild, soundId, depth + 1)) return true;
        foreach (var (_, child) in sw.Cases) if (PlaysNode(bank, child, soundId, depth + 1)) return true;
        return false;
    }

    /// <summary>The sound a node plays for an object: switches pick by the object's switch, then the global state.</summary>
    private static BankSound? Resolve(SoundCore core, BankData bank, uint node, SoundObject obj)
    {
        for (int depth = 0; depth < 16; depth++)
        {
            if (bank.Sounds.TryGetValue(node, out BankSound? sound)) return sound;
            if (!bank.Switches.TryGetValue(node, out BankSwitch? sw)) return null;
            // With neither a switch nor a state set, 0 is looked for among the cases. Given cases
            // 1→20 and 2→21 and default 22, state 2 picks node 21 and an unset group picks 22.
            if (!obj.Switches.TryGetValue(sw.GroupId, out uint state) && !core.States.TryGetValue(sw.GroupId, out state)) state = 0;
            node = sw.DefaultChild;
            foreach (var (caseState, child) in sw.Cases)
                if (caseState == state) { node = child; break; }
            // No case matched and the switch has no default, so nothing plays.
            if (node == 0) return null;
        }
        return null; // a loop of switches plays nothing
    }

    private static bool StartVoice(SoundCore core, LoadedBank bank, BankSound sound, in SoundCommand post, BankAction action)
    {
        // Media come first, so that a sound that cannot be played does not cost another voice its
        // place.
        Pcm? pcm = MediaOf(core, bank, sound.MediaId, post.External);
        if (pcm is null || pcm.Frames == 0) return false;
        int live = 0;
        Voice? quietest = null;
        foreach (Voice v in core.Voices)
        {
            if (v.Ended) continue;
            live++;
            if (quietest is null || v.LastGain < quietest.LastGain) quietest = v;
        }
        // At a limit of 2 with live gains 0.8 and 0.3, the 0.3 voice ends and the new one takes
        // its place; on equal gains the earlier in the list goes.
        if (live >= core.MaxVoices && quietest is not null) quietest.Ended = true; // steal the quietest
        // A reused voice still carries values of its last sound, so a field added to Voice must be
        // set here as well.
        Voice voice = core.FreeVoices.Count > 0 ? core.FreeVoices.Pop() : new Voice();
        voice.PlayingId = post.PlayingId;
        voice.EventId = post.EventId;
        voice.ObjectId = post.ObjectId;
        voice.Bank = bank;
        voice.Sound = sound;
        voice.Pcm = pcm;
        voice.Position = 0;
        voice.Paused = false;
        voice.Ended = false;
        voice.Level = action.FadeMs > 0 ? 0f : 1f;
        voice.FadeTotal = 0;
        voice.FadeEnd = FadeEnd.None;
        // Starting at full gain keeps a new voice from counting as the quietest when more voices
        // start in the same batch.
        voice.LastGain = 1f;
        if (action.FadeMs > 0) voice.StartFade(1f, (int)Math.Min(int.MaxValue, (long)action.FadeMs * AudioMixer.SampleRate / 1000), action.Curve, FadeEnd.None);
        core.Voices.Add(voice);
        return true;
    }

    /// <summary>Decoded media of a bank (or an external file), decoded the first time a voice needs it.</summary>
    private static Pcm? MediaOf(SoundCore core, LoadedBank bank, uint mediaId, ExternalSourceInfo? external)
    {
        // An external source replaces the media of every sound its post starts. It skips the cache
        // both here and below, so it is read and decoded at each start and never stands in for the
        // bank's own media.
        if (external is null && bank.Decoded.TryGetValue(mediaId, out Pcm? cached)) return cached;
        ReadOnlyMemory<byte> bytes;
        string name;
        if (external is not null)
        {
            name = external.FileName;
            byte[]? file = core.Files.ReadFromPackagesOrPaths(name, s_fileHook);
            if (file is null) return null;
            bytes = file;
        }
        else
        {
            BankMedia media = bank.Data.Media[mediaId];
            name = media.StreamedFile ?? $"{bank.Name}/{mediaId}";
            if (media.StreamedFile is null) bytes = media.Embedded;
            else if (core.Files.ReadFromPackagesOrPaths(media.StreamedFile, s_fileHook) is byte[] file) bytes = file;
            else
            {
                Debug.LogWarning($"Sound: streamed file '{media.StreamedFile}' of bank '{bank.Name}' not found");
                return null;
            }
        }
        Pcm pcm;
        try
        {
            pcm = Pcm.Decode(bytes.Span, name);
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"Sound: media '{name}' cannot be decoded: {e.Message}");
            return null;
        }
        // Cached on the bank, so the PCM is dropped from use with it. Failures are not stored: the
        // next start tries again.
        if (external is null) bank.Decoded[mediaId] = pcm;
        return pcm;
    }
}
