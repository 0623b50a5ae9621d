using System.Threading.Channels;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Hexhold.Server;

/// <summary>
/// Sends the server's mail off the request path, so that a reply never waits for (or reveals) a mail server. With
/// an SMTP host in the settings the mail goes there through MailKit; without one each message is written as an
/// .eml file into outbox/ in the data folder, readable by the server's user only.
/// </summary>
public sealed class Mailer : IAsyncDisposable
{
    readonly ServerConfig config;
    readonly ILogger log;
    readonly Channel<MimeMessage> queue = Channel.CreateBounded<MimeMessage>(new BoundedChannelOptions(1000) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    readonly Task loop;

    public Mailer(ServerConfig config, ILogger<Mailer> log)
    {
        this.config = config;
        this.log = log;
        loop = Task.Run(Run);
    }

    public void Send(string to, string subject, string text)
    {
        var m = new MimeMessage();
        m.From.Add(MailboxAddress.Parse(config.MailFrom));
        m.To.Add(new MailboxAddress("", to));
        m.Subject = subject;
        m.Body = new TextPart("plain") { Text = text };
        if (!queue.Writer.TryWrite(m)) log.LogWarning("mail: the queue is full; a message was dropped");
    }

    async Task Run()
    {
        await foreach (var m in queue.Reader.ReadAllAsync())
        {
            try
            {
                if (config.SmtpHost is { } host) await SendSmtp(host, m);
                else await WriteOutbox(m);
            }
            catch (Exception e)
            {
                // The address and the link are not logged: the link is a credential.
                log.LogError("mail: a message was not delivered: {Error}", e.GetType().Name + ": " + e.Message);
            }
        }
    }

    async Task SendSmtp(string host, MimeMessage m)
    {
        using var smtp = new SmtpClient { Timeout = 30_000 };
        // TLS from the start on 465; elsewhere STARTTLS, required whenever a password would cross.
        var tls = config.SmtpPort == 465 ? SecureSocketOptions.SslOnConnect
            : config.SmtpUser is not null ? SecureSocketOptions.StartTls : SecureSocketOptions.StartTlsWhenAvailable;
        await smtp.ConnectAsync(host, config.SmtpPort, tls);
        if (config.SmtpUser is { } user) await smtp.AuthenticateAsync(user, config.SmtpPassword ?? "");
        await smtp.SendAsync(m);
        await smtp.DisconnectAsync(true);
    }

    async Task WriteOutbox(MimeMessage m)
    {
        Directory.CreateDirectory(config.OutboxFolder);
        var path = Path.Combine(config.OutboxFolder, $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Written under another name and renamed when whole: whoever watches the outbox never reads half a message.
        var part = path + ".part";
        await using (var f = new FileStream(part, options))
        {
            await m.WriteToAsync(f);
            await f.FlushAsync();
        }
        File.Move(part, path);
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }
}
