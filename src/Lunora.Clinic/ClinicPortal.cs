using Lunora.Clinic.Audit;
using Lunora.Clinic.Hosting;
using Lunora.Clinic.Inbox;
using Lunora.Clinic.Patients;
using Lunora.Clinic.Plans;
using Lunora.Clinic.Staff;
using Lunora.Clinic.Web;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc.ApplicationModels;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.WebEncoders;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Lunora.Clinic;

/// <summary>
/// The clinic portal as a part of the server: its services (<see cref="AddClinicData"/> for what the admin
/// commands share too, <see cref="AddClinicPortal"/> for the web pages) and its place under /clinic/.
/// </summary>
public static class ClinicPortal
{
    public const string PATH = "/clinic";

    /// <summary>The largest request the portal takes: an education video with its thumbnail and titles.</summary>
    public const long MAX_REQUEST_BYTES = Pages.Admin.ContentModel.MAX_VIDEO_BYTES + Pages.Admin.ContentModel.MAX_THUMBNAIL_BYTES + 64 * 1024;

    /// <summary>The portal's stores; the server registers its <see cref="IClinicHost"/> beside them.</summary>
    public static IServiceCollection AddClinicData(this IServiceCollection services)
    {
        services.AddSingleton<StaffStore>();
        services.AddSingleton<StaffSessions>();
        services.AddSingleton<StaffAccounts>();
        services.AddSingleton<AuditTrail>();
        services.AddSingleton<PatientList>();
        services.AddSingleton<PatientRecordsStore>();
        services.AddSingleton<AlertInbox>();
        services.AddSingleton<QuestionInbox>();
        services.AddSingleton<PlanTemplates>();
        return services;
    }

    /// <summary>The pages, the staff cookie, antiforgery and the cookie keys kept in the database.</summary>
    public static IServiceCollection AddClinicPortal(this IServiceCollection services)
    {
        services.AddSingleton<StaffSignIn>();
        services.AddSingleton<PatientReports>();
        services.AddSingleton<PatientCharts>();
        services.AddSingleton<PatientPages>();
        // Chinese is written as it is, not as numbered character references.
        services.Configure<WebEncoderOptions>(options => options.TextEncoderSettings = new TextEncoderSettings(UnicodeRanges.All));
        services.AddDataProtection().SetApplicationName("Lunora.Clinic");
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(provider => new ConfigureOptions<KeyManagementOptions>(options =>
        {
            options.XmlRepository = new DatabaseKeyRepository(provider.GetRequiredService<IClinicHost>(), provider.GetRequiredService<TimeProvider>());
            options.XmlEncryptor = new KeyRingEncryptor(provider.GetRequiredService<IClinicHost>());
        }));

        services.AddAuthentication(StaffCookie.SCHEME).AddCookie(StaffCookie.SCHEME, options =>
        {
            options.Cookie.Name = StaffCookie.NAME;
            options.Cookie.Path = PATH;
            options.Cookie.HttpOnly = true;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            options.ExpireTimeSpan = StaffSessions.IDLE;
            options.SlidingExpiration = true;
            options.LoginPath = PATH + "/signin";
            options.AccessDeniedPath = PATH + "/status/403";
            options.Events = new CookieAuthenticationEvents
            {
                OnValidatePrincipal = StaffCookie.ValidateAsync,
                // A page the role may not see answers 403 where it was asked for.
                OnRedirectToAccessDenied = context =>
                {
                    context.Response.StatusCode = StatusCodes.Status403Forbidden;
                    return Task.CompletedTask;
                },
            };
        });
        services.AddAuthorizationBuilder()
            .AddPolicy(StaffRoles.STAFF_POLICY, policy => policy.RequireRole(StaffRoles.All))
            .AddPolicy(StaffRoles.ADMIN_POLICY, policy => policy.RequireRole(StaffRoles.ADMIN));
        services.AddAntiforgery(options =>
        {
            options.Cookie.Name = "lunora_clinic_af";
            options.Cookie.Path = PATH;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            options.FormFieldName = "__af";
        });
        services.AddRazorPages(options =>
            {
                options.RootDirectory = "/Pages";
                options.Conventions.Add(new UnderPortalPath());
                options.Conventions.AuthorizeFolder("/", StaffRoles.STAFF_POLICY);
                options.Conventions.AuthorizeFolder("/Admin", StaffRoles.ADMIN_POLICY);
                options.Conventions.AllowAnonymousToPage("/SignIn");
                options.Conventions.AllowAnonymousToPage("/Language");
                options.Conventions.AllowAnonymousToPage("/Status");
            })
            .AddApplicationPart(typeof(ClinicPortal).Assembly);
        return services;
    }

    /// <summary>Mounts the portal: its headers, status pages and sign-in on every /clinic/ request, then its pages.</summary>
    public static void MapClinicPortal(this WebApplication app)
    {
        app.UseWhen(http => http.Request.Path.StartsWithSegments(PATH), portal =>
        {
            portal.UseMiddleware<SecurityHeaders>();
            // A fault is logged by the handler and shown as the portal's own 500 page, in the chosen language.
            portal.UseExceptionHandler(PATH + "/status/500");
            portal.UseStatusCodePagesWithReExecute(PATH + "/status/{0}");
            // A body larger than the largest upload is refused before anything reads it (reading it would only fail
            // later, as a form out of date), with the page that says the file is too large.
            portal.Use((http, next) =>
            {
                var reExecuted = http.Features.Get<Microsoft.AspNetCore.Diagnostics.IStatusCodeReExecuteFeature>() != null;
                if (http.Request.ContentLength is not > MAX_REQUEST_BYTES || reExecuted) return next(http);
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                http.Response.Headers.Connection = "close";
                // The status page, run for this request, must not try to read the body either.
                http.Request.Headers.ContentType = default;
                http.Request.ContentLength = 0;
                http.Request.Body = Stream.Null;
                return Task.CompletedTask;
            });
        });
        // Routing runs here, after the status pages, so that a status page re-run for a request finds its own page.
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapRazorPages();
        app.MapGet(PATH + "/clinic.css", StyleSheet.Serve).AllowAnonymous();
        // Any other address under the portal is its own 404 page, not the API's JSON answer.
        app.MapFallback(PATH + "/{**path}", http =>
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    /// <summary>Every page's route starts with "clinic/".</summary>
    private sealed class UnderPortalPath : IPageRouteModelConvention
    {
        public void Apply(PageRouteModel model)
        {
            foreach (var selector in model.Selectors)
            {
                var template = selector.AttributeRouteModel?.Template ?? "";
                selector.AttributeRouteModel = new AttributeRouteModel { Template = template.Length == 0 ? PATH[1..] : PATH[1..] + "/" + template };
            }
        }
    }
}
