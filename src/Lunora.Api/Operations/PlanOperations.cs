using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>Both plan replies; <c>data</c> (the plan) only in the answer to "app/asthma-plan/get" when there is one.</summary>
public sealed record PlanReply(
    bool ok,
    bool has_plan,
    bool should_update,
    string message,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] JsonObject? data);

/// <summary>"app/asthma-plan/get" and "app/asthma-plan/check-update".</summary>
public sealed class PlanOperations(PlanStore plans)
{
    private const string NO_PLAN = "no action plan";

    public async Task<object> Get(OperationContext op)
    {
        var plan = await plans.CurrentAsync(op.UserId);
        return plan == null
            ? new PlanReply(true, false, false, NO_PLAN, null)
            : new PlanReply(true, true, false, "", PlanData(plan));
    }

    /// <summary>{"id","edit_date"} of the app's cached plan: should_update when the current plan is another one.</summary>
    public async Task<object> CheckUpdate(OperationContext op)
    {
        var cachedId = op.Body.OptionalLong("id") ?? 0;
        var cachedEditDate = op.Body.OptionalText("edit_date", 64) ?? "";
        var plan = await plans.CurrentAsync(op.UserId);
        if (plan == null) return new PlanReply(true, false, false, NO_PLAN, null);
        var changed = plan.Id != cachedId || plan.EditDate != cachedEditDate;
        return new PlanReply(true, true, changed, changed ? "the plan has changed" : "the plan is up to date", null);
    }

    /// <summary>The stored plan with the members the server owns: id, owner and dates.</summary>
    private static JsonObject PlanData(PlanRow plan)
    {
        var data = JsonNode.Parse(plan.Plan)!.AsObject();
        data["id"] = plan.Id;
        data["uid"] = plan.UserId;
        data["create_date"] = plan.CreateDate;
        data["edit_date"] = plan.EditDate;
        data["notes"] ??= "";
        return data;
    }
}
