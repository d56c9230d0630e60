using Engine;
using SoundEngine;

namespace Tovrell.Audio;

public static partial class AudioBankLoader
{
    /// <summary>A bank name with its users; loads plainly by name.</summary>
    public class BankHandle
    {
        /// <summary>The name as requested (without extension).</summary>
        public readonly string bankName;

        /// <summary>The id the engine gave the bank at load.</summary>
        public uint m_BankID;

        public BankHandle(string name) => bankName = name;

        /// <summary>Users of the bank.</summary>
        public int RefCount { get; private set; }

        /// <summary>Loads at the first user, unless the bank still waits for its unload (then it just stays); counts the user.</summary>
        public void LoadBank()
        {
            if (RefCount == 0)
            {
                if (!BanksToUnload.Remove(this)) LogLoadResult(DoLoadBank());
            }
            RefCount++;
        }

        /// <summary>One user more.</summary>
        public void IncRef() => RefCount++;

        /// <summary>One user less; the last queues the unload.</summary>
        public void DecRef()
        {
            if (RefCount-- == 1) BanksToUnload.Add(this);
        }

        /// <summary>Warns about a failed load while the engine runs.</summary>
        public void LogLoadResult(SoundResult result)
        {
            if (result == SoundResult.Success || !Sound.IsInitialized) return;
            Debug.LogWarning(AudioController.LogPrefix + "Bank " + bankName + " failed to load (" + result + ")");
        }

        public virtual SoundResult DoLoadBank() => Sound.LoadBank(bankName, -1, out m_BankID);

        public virtual void UnloadBank() => Sound.UnloadBank(m_BankID, 0);
    }

    /// <summary>A bank loaded by the engine's loader thread; the user's callback runs on the main thread when it finished.</summary>
    public class AsyncBankHandle : BankHandle
    {
        public readonly BankCallback? bankCallback;

        public AsyncBankHandle(string name, BankCallback? callback) : base(name) => bankCallback = callback;

        /// <summary>The request's result; the load's own comes to the completion.</summary>
        public override SoundResult DoLoadBank() => Sound.LoadBank(bankName, s_completion, this, -1, out m_BankID);
    }

    /// <summary>
    /// A bank loaded in decoded form: a decoded copy newer than its source bank is loaded through a temporary
    /// base path (the language's folder first, then the decoded-bank folder), otherwise the bank is decoded again.
    /// </summary>
    public class DecodableBankHandle : BankHandle
    {
        public bool decodeBank = true;
        public string decodedBankPath = "";
        public readonly bool saveDecodedBank;

        public DecodableBankHandle(string name, bool save) : base(name)
        {
            saveDecodedBank = save;
            string file = name + ".bnk";
            string folder = AudioController.GetDecodedBankFullPath();
            decodedBankPath = Path.Join(folder, AudioManager.GetCurrentLanguage());
            if (!File.Exists(Path.Join(decodedBankPath, file)))
            {
                decodedBankPath = folder;
                if (!File.Exists(Path.Join(decodedBankPath, file))) return;
            }
            try
            {
                DateTime copy = File.GetLastWriteTimeUtc(Path.Join(decodedBankPath, file));
                DateTime source = File.GetLastWriteTimeUtc(Path.Join(AudioPathGetter.GetSoundbankBasePath(), file));
                decodeBank = copy <= source;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                decodeBank = true;
            }
        }

        public override SoundResult DoLoadBank()
        {
            if (decodeBank) return Sound.LoadAndDecodeBank(bankName, saveDecodedBank, out m_BankID);
            bool switchPath = decodedBankPath.Length > 0;
            if (switchPath)
            {
                SoundResult set = Sound.SetBasePath(decodedBankPath);
                if (set != SoundResult.Success) return set;
            }
            SoundResult result = Sound.LoadBank(bankName, -1, out m_BankID);
            if (switchPath) Sound.SetBasePath(AudioPathGetter.GetSoundbankBasePath());
            return result;
        }

        public override void UnloadBank()
        {
            if (!decodeBank || saveDecodedBank) Sound.UnloadBank(m_BankID, 0);
            else Sound.PrepareBank(PreparationType.Unload, m_BankID);
        }
    }
}
