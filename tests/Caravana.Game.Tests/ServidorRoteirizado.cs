using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Caravana.Game.Tests;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record PedidoRecebido(string Metodo, string Alvo, string? TipoConteudo, string Corpo)
{
    /// <summary>The path without the query.</summary>
    public string Caminho => Alvo.Split('?')[0];

    /// <summary>The form fields in the order they were sent, decoded.</summary>
    public List<KeyValuePair<string, string>> Campos() =>
        Corpo.Length == 0
            ? new()
            : Corpo.Split('&').Select(p =>
            {
                int i = p.IndexOf('=');
                return KeyValuePair.Create(Decodificar(p[..i]), Decodificar(p[(i + 1)..]));
            }).ToList();

    private static string Decodificar(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}

/// <summary>A canned reply; <see cref="Espera"/> holds it back (for time-outs).</summary>
public sealed record RespostaRoteirizada(int Status, string Corpo, TimeSpan Espera = default, string? Local = null);

/// <summary>
/// A small HTTP server on a free loopback port that records every request and answers from a script,
/// for replies the reference server never gives (HTTP errors, malformed bodies, redirects, silence).
/// </summary>
public sealed class ServidorRoteirizado : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServidorRoteirizado(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }
    public ConcurrentQueue<PedidoRecebido> Recebidos { get; } = new();

    /// <summary>The reply to each request; by default 200 with an empty JSON object.</summary>
    public Func<PedidoRecebido, RespostaRoteirizada> Responder { get; set; } = _ => new RespostaRoteirizada(200, "{}");

    public List<PedidoRecebido> Para(string caminho) => Recebidos.Where(p => p.Caminho == caminho).ToList();

    /// <summary>Answers by path; paths not listed get 404.</summary>
    public void ResponderPorCaminho(Dictionary<string, RespostaRoteirizada> porCaminho) =>
        Responder = p => porCaminho.TryGetValue(p.Caminho, out var r) ? r : new RespostaRoteirizada(404, "");

    public static async Task<ServidorRoteirizado> IniciarAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        ServidorRoteirizado? servidor = null;
        app.Run(async ctx =>
        {
            string alvo = ctx.Features.Get<IHttpRequestFeature>()!.RawTarget;
            using var leitor = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            string corpo = await leitor.ReadToEndAsync();
            var pedido = new PedidoRecebido(ctx.Request.Method, alvo, ctx.Request.ContentType, corpo);
            servidor!.Recebidos.Enqueue(pedido);
            var r = servidor.Responder(pedido);
            if (r.Espera > TimeSpan.Zero)
            {
                try { await Task.Delay(r.Espera, ctx.RequestAborted); }
                catch (TaskCanceledException) { return; }
            }
            ctx.Response.StatusCode = r.Status;
            if (r.Local is not null) ctx.Response.Headers.Location = r.Local;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(r.Corpo);
        });
        await app.StartAsync();
        string endereco = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        servidor = new ServidorRoteirizado(app, endereco);
        return servidor;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
