/*
 * Checks parsing and signing as plain functions: text goes in, and the digest, signature or reply
 * object that comes out is compared with fixed values. The digest is pinned first, and the
 * signature test then builds its expected values with that same function, so it proves the order
 * and joining of the fields rather than the digest itself. The parsing tests separate fields that
 * are present, fields that are missing from a readable object, and text that yields null.
 */
using Tovrell;

namespace Framework.Tests.Account;

/// <summary>The reply records, the digest and the signatures, without a server.</summary>
public sealed class ReplyRecordTests : AccountTest
{
    /// <summary>
    /// The last row settles the encoding: é is two bytes in UTF-8 and one in Latin-1, so a digest
    /// over other bytes would fail there while the ASCII rows still passed.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void The_digest_is_32_lower_case_hex_digits_of_the_utf8_bytes(string text, string digest)
    {
        Assert.Equal(digest, MD5.MD5UTF8String(text));
    }

    [Fact]
    public void Signatures_are_digests_of_the_plain_concatenation_ending_in_the_key()
    {
        // The fields are joined without separators, so their order is part of the contract; the
        // text digested here is u1100011700000000000akk.
        Assert.Equal(MD5.MD5UTF8String("u1" + "10001" + "1700000000000" + "ak" + "k"), AccountSignature.Service("u1", "10001", "1700000000000", "ak", "k"));
        Assert.NotEqual(AccountSignature.Service("u1", "10001", "1700000000000", "ak", "k"), AccountSignature.Service("u1", "10001", "1700000000001", "ak", "k"));
        Assert.Equal(MD5.MD5UTF8String("dev" + "p" + "v1.0.0" + "9" + "t" + "kd"), AccountSignature.Partner("dev", "p", "v1.0.0", "9", "t", "kd"));
    }

    [Theory]
    // reply text, readable, code, msg
    [InlineData("{\"code\":\"0\",\"msg\":\"\",\"obj\":{\"token\":\"t1\",\"uid\":\"9\",\"pword\":\"x\",\"userId\":\"y\"}}", true, "0", "")]
    [InlineData("{\"code\":\"1004\",\"msg\":\"wrong password\",\"obj\":null}", true, "1004", "wrong password")]
    [InlineData("{\"msg\":\"no code\"}", true, "", "no code")]
    [InlineData("{}", true, "", "")]
    [InlineData("{\"code\":\"0\",\"extra\":[1,2]}", true, "0", "")]
    [InlineData("", false, null, null)]
    [InlineData("not json", false, null, null)]
    [InlineData("[]", false, null, null)]
    [InlineData("\"0\"", false, null, null)]
    public void Login_replies_read_by_field_name_and_the_game_sees_token_and_uid_as_pword_and_userId(string text, bool readable, string? code, string? msg)
    {
        var reply = SDKLoginResult.FromJson(text);

        if (!readable)
        {
            // Valid JSON is not enough: an array or a bare string is refused like broken text,
            // because the root must be an object.
            Assert.Null(reply);
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Exception);
            return;
        }
        Assert.NotNull(reply);
        Assert.Equal((code, msg), (reply.code, reply.msg));
        // The first row gives pword x and userId y in the text, yet both must come out equal to
        // token and uid. Rows with obj null or absent reach this line too, so obj must not be null
        // after reading.
        Assert.Equal(reply.obj.token, reply.obj.pword);
        Assert.Equal(reply.obj.uid, reply.obj.userId);
    }

    [Fact]
    public void A_reply_without_code_is_never_a_success()
    {
        // A missing code reads as an empty text, not as a default "0", so a caller comparing with
        // "0" takes the reply for a failure.
        Assert.NotEqual("0", SDKInitResult.FromJson("{\"msg\":\"\",\"obj\":{\"uuid\":\"u\"}}")!.code);
        Assert.NotEqual("0", SDKLoginResult.FromJson("{\"obj\":{\"token\":\"t\"}}")!.code);
    }

    [Fact]
    public void Initialisation_replies_carry_the_device_id_and_the_areas()
    {
        var reply = SDKInitResult.FromJson("{\"code\":\"0\",\"obj\":{\"uuid\":\"u\",\"omCode\":\"o\",\"time\":\"1\",\"currAreaId\":\"2\",\"areaList\":[{\"id\":\"1\",\"name\":\"A\"},{\"id\":\"2\",\"name\":\"B\"}]}}")!;
        var bare = SDKInitResult.FromJson("{\"code\":\"0\",\"obj\":null}")!;

        Assert.Equal(("u", "o", "1", "2"), (reply.obj.uuid, reply.obj.omCode, reply.obj.time, reply.obj.currAreaId));
        Assert.Equal(["A", "B"], reply.obj.areaList!.Select(a => a.name));
        // With obj null the record still exists and its uuid is empty, but areaList stays null, so
        // a reader must check the list before walking it.
        Assert.Equal(("", null), (bare.obj.uuid, bare.obj.areaList));
        Assert.Equal("h:1", SDKConfig.FromJson("{\"service_sdk_domain\":\"h:1\",\"other\":1}")!.service_sdk_domain);
        Assert.Null(SDKConfig.FromJson("<html>"));
    }
}
