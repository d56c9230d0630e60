/*
 * Checks that query strings are removed from a single URL and from each URL inside longer text,
 * such as an error message.
 */
using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class UrlTextTests
{
    [Theory]
    [InlineData("http://h/a/b.pkg?v=3", "http://h/a/b.pkg")]
    [InlineData("http://h/a/b.pkg", "http://h/a/b.pkg")]
    [InlineData("", "")]
    public void A_url_loses_its_query(string url, string expected) => Assert.Equal(expected, UrlText.WithoutQuery(url));

    /// <summary>
    /// A URL ends at white space, so the text after it survives. Fragments go too, while a question
    /// mark outside a URL stays.
    /// </summary>
    [Theory]
    [InlineData("404 http://h:1/res/1.0/0_1.pkg?v=7&t=secret HTTP/1.1 404 Not Found", "404 http://h:1/res/1.0/0_1.pkg HTTP/1.1 404 Not Found")]
    [InlineData("url:https://a/x?v=1\nsegment:3", "url:https://a/x\nsegment:3")]
    [InlineData("two http://a/x?1 and http://b/y#frag end", "two http://a/x and http://b/y end")]
    [InlineData("no url? here", "no url? here")]
    public void Every_url_in_a_text_loses_its_query(string text, string expected) => Assert.Equal(expected, UrlText.WithoutQueries(text));
}
