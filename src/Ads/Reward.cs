/*
 * Carries an earned reward's type and amount to OnUserEarnedReward subscribers.
 */
namespace Cratefall.Ads;

public sealed record Reward(string Type, double Amount);
