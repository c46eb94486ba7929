/*
 * Edits one clinic plan template, chosen by name, with the same draft and editor types a plan
 * uses. Each handler first calls LoadAsync, which sets Name and Template or leads to a 404.
 * Opening builds the draft from the stored plan, previewing builds it from the posted form without
 * storing, and saving stores it only if the form yields a plan.
 */
using Lunora.Clinic.Audit;
using Lunora.Clinic.Hosting;
using Lunora.Clinic.Plans;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages.Admin;

/// <summary>For admins: the clinic's adult and child plan templates, in the plan editor, checked as a plan is.</summary>
public sealed class PlanTemplateModel : ClinicPageModel
{
    public string Name { get; private set; } = PlanTemplates.CHILD;

    public PlanTemplate Template { get; private set; } = null!;

    [BindProperty] public PlanForm Form { get; set; } = new();

    public PlanDraft Draft { get; private set; } = PlanDraft.Empty();

    public string? Error { get; private set; }

    public PlanEditorView Editor => new(Draft, T, T["templateSave"]);

    public async Task<IActionResult> OnGetAsync(string? name)
    {
        if (!await LoadAsync(name)) return NotFound();
        Draft = PlanDraft.Opened(Template.Plan);
        return Page();
    }

    public async Task<IActionResult> OnPostPreviewAsync(string? name)
    {
        if (!await LoadAsync(name)) return NotFound();
        Draft = PlanDraft.Posted(Form, Service<IClinicHost>(), T);
        return Page();
    }

    public async Task<IActionResult> OnPostSaveAsync(string? name)
    {
        if (!await LoadAsync(name)) return NotFound();
        Draft = PlanDraft.Posted(Form, Service<IClinicHost>(), T);
        if (Draft.Plan is not { } plan)
        {
            // Draft still holds the posted input, so the editor is drawn from it and not from the
            // stored template.
            Error = T["templateNotSaved"];
            return Page();
        }

        await Service<PlanTemplates>().SaveAsync(Name, plan, StaffName);
        await RecordAsync(AuditActions.CHANGE_PLAN_TEMPLATE, detail: Name);
        Message = T["templateSaved"];
        return Redirect($"{ClinicPortal.PATH}/admin/plan-templates/{Name}");
    }

    private async Task<bool> LoadAsync(string? name)
    {
        Name = name ?? PlanTemplates.CHILD;
        // Checked before the name is used to read, to save or to build the redirect address; a
        // missing name means the child template.
        if (!PlanTemplates.IsName(Name)) return false;
        Template = await Service<PlanTemplates>().GetAsync(Name);
        return true;
    }
}
