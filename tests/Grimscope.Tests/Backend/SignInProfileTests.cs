/*
 * Checks the body the HTTP client sends when it signs in with a device identifier. Recording
 * captures the request's JSON and returns a successful sign-in, so the test can examine the fields
 * afterwards without a server.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Grimscope.Managers.Backend;

namespace Grimscope.Tests.Backend;

public class SignInProfileTests
{
    private sealed class Recording : HttpMessageHandler
    {
        public JsonElement Body;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The body is read while the request is being handled, since its content may be
            // disposed after sending. Clone detaches the element from its JsonDocument, so it can
            // be kept in the field.
            Body = JsonDocument.Parse(await request.Content!.ReadAsStringAsync(cancellationToken)).RootElement.Clone();
            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent("""{"playerId":"p1","sessionToken":"tok","newlyCreated":true,"profile":{"playerId":"p1","displayName":null}}""", Encoding.UTF8, "application/json"),
            };
        }
    }

    [Fact]
    public async Task The_device_sign_in_creates_the_account_and_asks_for_the_player_profile()
    {
        var handler = new Recording();
        using var transport = new HttpBackendTransport(new Uri("http://backend.test/"), handler);
        Assert.True((await transport.SignInWithCustomIdAsync("device-1", createAccount: true)).IsSuccess);
        Assert.Equal("device-1", handler.Body.GetProperty("customId").GetString());
        Assert.True(handler.Body.GetProperty("createAccount").GetBoolean());
        // Asking for the profile is not a parameter of the call, so the transport has to add this
        // flag itself.
        Assert.True(handler.Body.GetProperty("includeProfile").GetBoolean());
    }
}
