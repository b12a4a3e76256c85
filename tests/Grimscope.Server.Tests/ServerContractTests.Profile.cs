/*
 * Checks over HTTP that a sign-in reply carries the profile when the request sets includeProfile.
 * One test signs in three times on one server: to a named account, to a brand-new account that has
 * no name, and to the named account again without the flag.
 */
using System.Net;
using System.Text.Json;

namespace Grimscope.Server.Tests;

// The player profile that a sign-in may ask for in the same answer.
public abstract partial class ServerContractTests
{
    [SkippableFact]
    public async Task A_sign_in_that_asks_for_the_profile_gets_the_display_name_and_one_that_does_not_gets_none()
    {
        var api = await StartApiAsync();
        await api.SignUpAsync("profiled", "Nightjar");

        var asked = await api.SendAsync(HttpMethod.Post, "/v1/auth/custom", ApiClient.Json(new { customId = "profiled", createAccount = true, includeProfile = true }));
        Assert.Equal(HttpStatusCode.OK, asked.Status);
        var profile = asked.Body.GetProperty("profile");
        Assert.Equal(asked.Body.GetProperty("playerId").GetString(), profile.GetProperty("playerId").GetString());
        Assert.Equal("Nightjar", profile.GetProperty("displayName").GetString());

        var fresh = await api.SendAsync(HttpMethod.Post, "/v1/auth/custom", ApiClient.Json(new { customId = "new-device", createAccount = true, includeProfile = true }));
        // An account without a name still gets a profile object; its displayName is JSON null, not
        // absent.
        Assert.Equal(JsonValueKind.Null, fresh.Body.GetProperty("profile").GetProperty("displayName").ValueKind);

        var plain = await api.SendAsync(HttpMethod.Post, "/v1/auth/custom", ApiClient.Json(new { customId = "profiled", createAccount = false }));
        // Passes if the property is absent or null, so either way of writing "no profile" is
        // accepted.
        Assert.False(plain.Body.TryGetProperty("profile", out var none) && none.ValueKind != JsonValueKind.Null);
    }
}
