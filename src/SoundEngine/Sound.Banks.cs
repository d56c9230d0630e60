using Engine;
using SoundEngine.Formats;

namespace SoundEngine;

public static partial class Sound
{
    /// <summary>
    /// Loads a bank by name (".bnk" is added to a name without extension) from the packages or base paths. Every
    /// load adds a use: a bank already loaded gets one more and answers <see cref="SoundResult.BankAlreadyLoaded"/>.
    /// </summary>
    public static SoundResult LoadBank(string name, int memoryPoolId, out uint bankId)
    {
        _ = memoryPoolId;
        bankId = 0;
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!TryBankName(name, out string file, out uint id)) return SoundResult.InvalidParameter;
        bankId = id;
        if (AddUse(core, id)) return SoundResult.BankAlreadyLoaded;
        var (data, result) = ReadBank(core, file);
        if (data is null)
        {
            bankId = 0;
            return result;
        }
        core.Banks[id] = new LoadedBank(id, file, data);
        return SoundResult.Success;
    }

    /// <summary>
    /// The counted load by name: one more use of the bank, loaded at the first; success whether it was loaded
    /// before or not. Pair each with <see cref="UnloadBank(string)"/>.
    /// </summary>
    public static SoundResult LoadBank(string name)
    {
        SoundResult result = LoadBank(name, -1, out _);
        return result == SoundResult.BankAlreadyLoaded ? SoundResult.Success : result;
    }

    /// <summary>One use less of the bank named <paramref name="name"/>.</summary>
    public static SoundResult UnloadBank(string name)
    {
        if (s_core is null) return SoundResult.NotInitialized;
        return TryBankName(name, out _, out uint id) ? UnloadBank(id, 0) : SoundResult.InvalidParameter;
    }

    /// <summary>
    /// Asks for a bank to be read on the loader thread; the use is added and <paramref name="callback"/> called
    /// (with the load's result) in a later <see cref="RenderAudio"/> on the main thread. The answer is the request's.
    /// </summary>
    public static SoundResult LoadBank(string name, BankLoadCallback? callback, object? cookie, int memoryPoolId, out uint bankId)
    {
        _ = memoryPoolId;
        bankId = 0;
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!TryBankName(name, out string file, out bankId)) return SoundResult.InvalidParameter;
        core.Requests.Add(new AsyncBankRequest(file, bankId, callback, cookie));
        return SoundResult.Success;
    }

    /// <summary>
    /// Loads a bank with its Ogg and streamed media decoded to PCM. With <paramref name="saveDecodedBank"/> the
    /// decoded bank is also written (by temporary file and rename) to the decoded-bank path, from where a later
    /// plain load through that path finds it.
    /// </summary>
    public static SoundResult LoadAndDecodeBank(string name, bool saveDecodedBank, out uint bankId)
    {
        bankId = 0;
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!TryBankName(name, out string file, out uint id)) return SoundResult.InvalidParameter;
        string? folder = core.DecodedBankPath;
        if (saveDecodedBank && (folder is null || !Path.IsPathFullyQualified(folder))) return SoundResult.InvalidParameter;
        if (AddUse(core, id))
        {
            bankId = id;
            return SoundResult.BankAlreadyLoaded;
        }
        var (data, result) = ReadBank(core, file);
        if (data is null) return result;
        BankData decoded;
        try
        {
            decoded = Decode(core, data, file);
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"Sound: bank '{file}': {e.Message}");
            return SoundResult.InvalidFile;
        }
        if (saveDecodedBank)
        {
            byte[] bytes = BankFile.Write(decoded);
            try
            {
                AtomicFile.Write(Path.Join(folder, file), bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Sound: could not save the decoded bank '{file}' in '{folder}': {e.Message}");
                return SoundResult.Fail;
            }
            decoded = BankFile.Read(bytes, file); // media now in place in the saved form
        }
        core.Banks[id] = new LoadedBank(id, file, decoded);
        bankId = id;
        return SoundResult.Success;
    }

    /// <summary>One use less of the bank; at none it goes, and its voices end at once.</summary>
    public static SoundResult UnloadBank(uint bankId, nint bankPtr)
    {
        _ = bankPtr;
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!core.Banks.TryGetValue(bankId, out LoadedBank? bank)) return SoundResult.IdNotFound;
        if (--bank.Uses > 0) return SoundResult.Success;
        core.Banks.Remove(bankId);
        foreach (Voice v in core.Voices) if (v.Bank == bank) v.Ended = true;
        return SoundResult.Success;
    }

    /// <summary>Prepares or unprepares a bank; unpreparing is one use less, as <see cref="UnloadBank(uint, nint)"/>.</summary>
    public static SoundResult PrepareBank(PreparationType type, uint bankId)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (type == PreparationType.Unload) return UnloadBank(bankId, 0);
        return core.Banks.ContainsKey(bankId) ? SoundResult.Success : SoundResult.IdNotFound;
    }

    /// <summary>Drops every bank whatever its uses; their voices end at once.</summary>
    public static SoundResult ClearBanks()
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        core.Banks.Clear();
        foreach (Voice v in core.Voices) v.Ended = true;
        return SoundResult.Success;
    }

    /// <summary>The uses of a loaded bank; 0 when it is not loaded.</summary>
    public static int GetBankUseCount(uint bankId) => s_core?.Banks.GetValueOrDefault(bankId)?.Uses ?? 0;

    /// <summary>Prepares (or unprepares) the media of the first <paramref name="count"/> events.</summary>
    public static SoundResult PrepareEvent(PreparationType type, uint[] eventIds, uint count)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (eventIds is null || count > eventIds.Length) return SoundResult.InvalidParameter;
        for (int i = 0; i < count; i++) if (FindEvent(core, eventIds[i]).Event is null) return SoundResult.IdNotFound;
        for (int i = 0; i < count; i++)
        {
            if (type == PreparationType.Load) core.PreparedEvents.Add(eventIds[i]);
            else core.PreparedEvents.Remove(eventIds[i]);
        }
        return SoundResult.Success;
    }

    /// <summary>Unprepares every event.</summary>
    public static SoundResult ClearPreparedEvents()
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        core.PreparedEvents.Clear();
        return SoundResult.Success;
    }

    private static bool TryBankName(string name, out string file, out uint id)
    {
        file = "";
        id = 0;
        if (name is null || !BankFile.IsSingleName(name)) return false;
        string stem = name.EndsWith(".bnk", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
        if (stem.Length == 0) return false;
        file = Path.HasExtension(name) ? name : name + ".bnk";
        id = ShortId.Compute(stem);
        return true;
    }

    private static bool AddUse(SoundCore core, uint bankId)
    {
        if (!core.Banks.TryGetValue(bankId, out LoadedBank? bank)) return false;
        bank.Uses++;
        return true;
    }

    private static (BankData? Data, SoundResult Result) ReadBank(SoundCore core, string file)
    {
        var (data, result, error) = ReadBankQuietly(core, file);
        if (error is not null) Debug.LogWarning($"Sound: {error}");
        return (data, result);
    }

    /// <summary>Reads and checks a bank without writing to the console (the loader thread reports on the main thread).</summary>
    private static (BankData? Data, SoundResult Result, string? Error) ReadBankQuietly(SoundCore core, string file)
    {
        byte[]? bytes = core.Files.ReadFromPackagesOrPaths(file, s_fileHook);
        if (bytes is null) return (null, SoundResult.FileNotFound, null);
        try
        {
            return (BankFile.Read(bytes, file), SoundResult.Success, null);
        }
        catch (InvalidDataException e)
        {
            return (null, SoundResult.InvalidFile, e.Message);
        }
    }

    private static BankData Decode(SoundCore core, BankData source, string file)
    {
        var decoded = new BankData();
        foreach (var m in source.Media.Values)
        {
            ReadOnlyMemory<byte> bytes = m.StreamedFile is null ? m.Embedded
                : core.Files.ReadFromPackagesOrPaths(m.StreamedFile, s_fileHook) ?? throw new InvalidDataException($"streamed file '{m.StreamedFile}' not found");
            if (bytes.Span.StartsWith("OggS"u8))
            {
                Pcm pcm = Pcm.Decode(bytes.Span, $"{file}/{m.Id}");
                bytes = WavWriter.Write(pcm.Samples, pcm.Channels, pcm.Rate);
            }
            decoded.Media[m.Id] = new BankMedia(m.Id, bytes, null);
        }
        foreach (var (k, v) in source.Parameters) decoded.Parameters[k] = v;
        foreach (var (k, v) in source.Sounds) decoded.Sounds[k] = v;
        foreach (var (k, v) in source.Switches) decoded.Switches[k] = v;
        foreach (var (k, v) in source.Events) decoded.Events[k] = v;
        return decoded;
    }

    private static void LoadWorker(SoundCore core)
    {
        foreach (AsyncBankRequest request in core.Requests.GetConsumingEnumerable())
        {
            try
            {
                (request.Data, request.Result, request.Error) = ReadBankQuietly(core, request.Name);
            }
            catch (Exception e)
            {
                request.Result = SoundResult.Fail;
                request.Error = $"reading bank '{request.Name}' failed: {e.Message}";
            }
            core.Completed.Enqueue(request);
        }
    }

    private static void FinishAsyncLoads(SoundCore core)
    {
        while (core.Completed.TryDequeue(out AsyncBankRequest? request))
        {
            SoundResult result = request.Result;
            if (request.Error is not null) Debug.LogWarning($"Sound: {request.Error}");
            if (AddUse(core, request.BankId)) result = SoundResult.BankAlreadyLoaded;
            else if (request.Data is not null) core.Banks[request.BankId] = new LoadedBank(request.BankId, request.Name, request.Data);
            if (request.Callback is BankLoadCallback callback)
                GuardedCall.Run(static (c, r) => c(r.Request.BankId, 0, r.Result, 0, r.Request.Cookie), callback, (Request: request, Result: result));
        }
    }
}
