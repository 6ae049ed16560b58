/*
 * Runs a purchase against a scripted host whose order reply says code 0 but carries no usable
 * order id. The handler answers the product list with one consumable and other paths with
 * orderReply, so the purchase gets as far as its order. A case sets the reply, starts the manager,
 * buys, and then checks events, requests and files.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orvix.Sdk.Tests.Online;
using Orvix.Tool.Http;

namespace Orvix.Sdk.Tests.Commerce;

/// <summary>Order replies the real server never gives, from a scripted business server of ours on loopback.</summary>
public sealed class OrderReplyTests : PurchaseTestBase, IAsyncLifetime
{
    private WebApplication scripted = null!;
    private string scriptedUrl = "";
    /// <summary>
    /// Read by the handler when a request comes in, so a test can still set it after the host has
    /// started.
    /// </summary>
    private string orderReply = "";

    public OrderReplyTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    public async Task InitializeAsync()
    {
        scripted = LoopbackHost.Build(async context =>
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(context.Request.Path.Value!.EndsWith("/marketProducts", StringComparison.Ordinal)
                ? "{\"code\":0,\"message\":\"ok\",\"data\":[{\"marketProductId\":\"gem_099\",\"consumeType\":\"consumption\"}]}"
                : orderReply);
        });
        scriptedUrl = await LoopbackHost.StartAsync(scripted);
    }

    public async Task DisposeAsync() => await scripted.DisposeAsync();

    [Theory]
    [InlineData("{\"code\":0,\"message\":\"ok\"}")]
    [InlineData("{\"code\":0,\"message\":\"ok\",\"data\":{}}")]
    [InlineData("{\"code\":0,\"message\":\"ok\",\"data\":{\"orderId\":\"\"}}")]
    [InlineData("{\"code\":0,\"message\":\"ok\",\"data\":{\"orderId\":\"../../escape\"}}")]
    [InlineData("{\"code\":0,\"message\":\"ok\",\"data\":{\"orderId\":\"a?action=other\"}}")]
    public void An_order_reply_without_a_plain_order_id_ends_the_purchase_as_a_server_error(string reply)
    {
        orderReply = reply;
        Start(scriptedUrl + "/business");
        ExpectError("order reply without a usable order id");
        Buy("gem_099");

        // Code 0 alone is not taken as success: the purchase ends with -1 before the store is
        // asked for payment, so nothing is held and no validation goes out.
        Assert.Equal(["start", "end 2 -1 none"], Events);
        Assert.Empty(Held());
        Assert.Empty(Requests(HTTPMethodType.PATCH));
        Assert.Empty(Directory.GetFiles(Path.Combine(Zarvo.App.PersistentDataPath, "OrvixIAP"), "*", SearchOption.AllDirectories));
        Assert.Null(State()["lastProduct"]!["lastOrderId"]);
    }
}
