/*
 * Answers signed account requests from two in-memory indexes that share the same account objects.
 * HandleAsync picks an operation by path, and that operation returns either a result object or a
 * failure object, which is serialised the same way. Init and Login first pass AppSigned;
 * PartnerLogin checks its own signature, built from the path and another key. A login stores a
 * fresh token on the account, and PartnerLogin later accepts that token together with the uid, so
 * a login must come first.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using ContentServer.Serving;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Services;

/// <summary>
/// The development account service: device initialisation, login, registration and the partner login,
/// each a GET whose query carries its parameters and an MD5 signature. Replies are JSON with "code"
/// ("0" = success), "msg" and "obj". Accounts live in memory for the server's lifetime.
/// </summary>
public sealed class AccountService
{
    /// <summary>Reply codes other than "0".</summary>
    public static class Codes
    {
        public const string BadSignature = "1001";
        public const string UnknownApp = "1002";
        public const string UnknownAccount = "1003";
        public const string WrongPassword = "1004";
        public const string PassportTaken = "1005";
        /// <summary>
        /// Also answers a partner path of the wrong shape.
        /// </summary>
        public const string MissingParameter = "1006";
        public const string BadToken = "1007";
    }

    private sealed record Account(string Passport, string Password, string Uid)
    {
        /// <summary>
        /// Empty until the first login; read and written under a lock on the account, since
        /// requests may run at the same time.
        /// </summary>
        public string Token = "";
    }

    private readonly AccountServiceSettings _settings;
    private readonly ConcurrentDictionary<string, Account> _byPassport = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same instances as _byPassport, so a token stored by a passport login is seen when
    /// looking up by uid.
    /// </summary>
    private readonly ConcurrentDictionary<string, Account> _byUid = new(StringComparer.Ordinal);
    /// <summary>
    /// Incremented before use, so the first account gets "100001"; a refused registration uses up a
    /// number too, which leaves gaps.
    /// </summary>
    private int _nextUid = 100000;

    internal AccountService(AccountServiceSettings settings) => _settings = settings;

    /// <summary>Adds an account, as a registration would.</summary>
    /// <returns>false when the passport is taken.</returns>
    public bool AddAccount(string passport, string password) => TryRegister(passport, password, out _);

    /// <summary>Whether the path is one of the account routes.</summary>
    internal static bool IsAccountPath(string path) =>
        path is "/tl/app/sdk/init.do" or "/tl/pp/sdk/login.do" or "/tl/pp/sdk/register.do" ||
        (path.StartsWith("/rest/", StringComparison.Ordinal) && path.EndsWith("/login.do", StringComparison.Ordinal));

    internal Task HandleAsync(Exchange ex)
    {
        var q = ex.Http.Request.Query;
        // A missing parameter reads as "", so the handlers test for length and not for null.
        string Q(string key) => q[key].ToString();
        object reply = ex.Path switch
        {
            "/tl/app/sdk/init.do" => Init(Q("uuid"), Q("appid"), Q("vtime"), Q("sign")),
            "/tl/pp/sdk/login.do" => Login(Q("uuid"), Q("appid"), Q("vtime"), Q("sign"), Q("pp"), Q("pwd"), register: false),
            "/tl/pp/sdk/register.do" => Login(Q("uuid"), Q("appid"), Q("vtime"), Q("sign"), Q("pp"), Q("pwd"), register: true),
            _ => PartnerLogin(ex.Path, Q("pport"), Q("pword"), Q("sign")),
        };
        // Refusals also go out with status 200; a client has to read "code" to tell them apart.
        return ex.WriteTextAsync(StatusCodes.Status200OK, "application/json; charset=utf-8", JsonSerializer.Serialize(reply));
    }

    /// <summary>
    /// Returns true with a null failure, or false with the reply to send; the first failing check
    /// decides the code.
    /// </summary>
    private bool AppSigned(string uuid, string appId, string vtime, string sign, out object? failure)
    {
        failure = null;
        if (!string.Equals(appId, _settings.AppId, StringComparison.Ordinal)) failure = Fail(Codes.UnknownApp, "unknown appid");
        else if (vtime.Length == 0) failure = Fail(Codes.MissingParameter, "vtime missing");
        else if (!Signature.Matches(uuid + appId + vtime + _settings.AppKey + _settings.Key, sign)) failure = Fail(Codes.BadSignature, "sign error");
        return failure is null;
    }

    private object Init(string uuid, string appId, string vtime, string sign)
    {
        if (!AppSigned(uuid, appId, vtime, sign, out var failure)) return failure!;
        // Filled in only after the signature check, because the signature covers the uuid as sent,
        // even when empty.
        if (uuid.Length == 0) uuid = RandomHex(16);
        var areas = _settings.Areas.Select(a => new { id = a.Id, name = a.Name }).ToArray();
        return new
        {
            code = "0", msg = "",
            obj = new { uuid, omCode = "", time = "", currAreaId = areas.Length > 0 ? areas[0].id : "", areaList = areas },
        };
    }

    private object Login(string uuid, string appId, string vtime, string sign, string passport, string password, bool register)
    {
        if (!AppSigned(uuid, appId, vtime, sign, out var failure)) return failure!;
        if (passport.Length == 0 || password.Length == 0) return Fail(Codes.MissingParameter, "passport or password missing");
        Account? account;
        if (register)
        {
            if (!TryRegister(passport, password, out account)) return Fail(Codes.PassportTaken, "passport already registered");
        }
        else if (!_byPassport.TryGetValue(passport, out account))
        {
            if (!_settings.RegisterOnLogin) return Fail(Codes.UnknownAccount, "unknown passport");
            // If another request registers the passport first, this yields that request's account,
            // and the password check below decides.
            TryRegister(passport, password, out account);
            account ??= _byPassport[passport];
        }
        if (!Signature.SameSecret(account.Password, password)) return Fail(Codes.WrongPassword, "wrong password");
        // Replaces the earlier token, so a partner login with the old one then gets BadToken.
        lock (account) account.Token = RandomHex(16);
        return new { code = "0", msg = "", obj = AccountObject(account.Token, account.Uid, account.Passport) };
    }

    private object PartnerLogin(string path, string uid, string token, string sign)
    {
        // "/rest/{channel}/v1.0.0/{product}/login.do"
        var parts = path.Split('/');
        // A full path splits into "", "rest", channel, version, product and "login.do", six parts;
        // "/rest/login.do" passes IsAccountPath but gives three and stops here.
        if (parts.Length != 6 || parts[3] != "v1.0.0") return Fail(Codes.MissingParameter, "bad address");
        string channel = parts[2], product = parts[4];
        if (!Signature.Matches(channel + product + "v1.0.0" + uid + token + _settings.KDKey, sign))
            return Fail(Codes.BadSignature, "sign error");
        if (!_byUid.TryGetValue(uid, out var account)) return Fail(Codes.UnknownAccount, "unknown uid");
        string current;
        lock (account) current = account.Token;
        // An account that has never logged in has an empty token; the length test keeps a missing
        // "pword" from matching it.
        if (current.Length == 0 || !Signature.SameSecret(current, token)) return Fail(Codes.BadToken, "token expired");
        // The new token and the "p" uid exist only in this reply; the account keeps its own token.
        return new { code = "0", msg = "", obj = AccountObject(RandomHex(16), "p" + account.Uid, account.Passport) };
    }

    /// <summary>
    /// On false, account is the one already holding the passport.
    /// </summary>
    private bool TryRegister(string passport, string password, out Account account)
    {
        var fresh = new Account(passport, password, Interlocked.Increment(ref _nextUid).ToString(System.Globalization.CultureInfo.InvariantCulture));
        account = _byPassport.GetOrAdd(passport, fresh);
        // GetOrAdd returns the stored instance, so identity shows whether this call's account won.
        if (!ReferenceEquals(account, fresh)) return false;
        _byUid[fresh.Uid] = fresh;
        return true;
    }

    /// <summary>
    /// Repeats values under several names; "pport" and "pword" are the parameters PartnerLogin
    /// reads back.
    /// </summary>
    private static object AccountObject(string token, string uid, string passport) =>
        new { token, pp = passport, uid, passport, pport = uid, pword = token, userId = uid };

    private static object Fail(string code, string msg) => new { code, msg, obj = (object?)null };

    private static string RandomHex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
