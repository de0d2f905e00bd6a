#!/usr/bin/env python3
"""Writes the brain graphs under content/data/brains/: SquadBrain (troops, captains, pets), HeroBrain and EnemyBrain.
Run from anywhere: python3 content/tools/make_brains.py"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

LOWER, GREATER = 1, 3  # distance comparisons: d <= D, d >= D


def part(kind, label="", **settings):
    return {"Kind": kind, "Label": label,
            "Settings": [{"Name": k, "Value": json.dumps(v)} for k, v in settings.items()]}


def go(decision, true="", false=""):
    return {"Decision": decision, "TrueState": true, "FalseState": false}


WAIT_SKILL = part("AIDecisionWaitUseSkill")
FIND_ENEMY = part("AIDecisionOneTargetRadius2D", "FindEnemy")
SHARE = part("AIDecisionShareTarget")
VALID = part("AIDecisionTargetIsValid")
OUT_FOLLOW = part("AIDecisionDistanceFollow", "OutFollowHero", ComparisonMode=GREATER)
OUT_TARGET = part("DistanceToTargetDecision", "OutTarget", ComparisonMode=GREATER)
IN_RANGE = part("DistanceToTargetDecision", "InAttackRange", ComparisonMode=LOWER)
MOVE_IN_RANGE = part("DistanceToTargetDecision", "MoveInAttackRange", ComparisonMode=LOWER)
TIME_ATTACK = part("TimeInStateDecision", "TimeAttack")
TIME_SKILL = part("TimeInStateDecision", "TimeSkill")
BE_DAMAGED = part("AIDecisionBeDamage")


def graph(detect_actions, detect_finds, follow):
    out = [go(OUT_FOLLOW, "Detect")] if follow else []
    states = [
        {"Name": "Detect", "Actions": detect_actions,
         "Transitions": [go(WAIT_SKILL, "Skill")] + [go(d, "MoveAttack") for d in detect_finds]},
        {"Name": "MoveAttack", "Actions": [part("AIActionMove2Target2D", "MoveToAttack")],
         "Transitions": out + [go(VALID, "", "Detect"), go(OUT_TARGET, "Detect"), go(IN_RANGE, "Attack"), go(WAIT_SKILL, "Skill")]},
        {"Name": "Attack", "Actions": [part("AIActionShoot2D_QF")],
         "Transitions": [go(TIME_ATTACK, "StopAttack")]},
        {"Name": "StopAttack", "Actions": [],
         "Transitions": [go(VALID, "", "Detect")] + out + [go(WAIT_SKILL, "Skill"), go(MOVE_IN_RANGE, "Attack", "MoveAttack")]},
        {"Name": "Skill", "Actions": [part("AIActionUseSkill")],
         "Transitions": [go(TIME_SKILL, "Detect")]},
    ]
    return {"FollowTarget": follow, "ActionsFrequency": 0, "DecisionFrequency": 0, "States": states}


BRAINS = {
    "SquadBrain": graph([part("AIActionFollowObject", MinimumDistance=0.2)], [FIND_ENEMY, SHARE], follow=True),
    "HeroBrain": graph([], [FIND_ENEMY, SHARE], follow=False),
    # Enemies stand until a scene gives the wander its room's rectangle.
    "EnemyBrain": graph([part("AIActionMoveRandomlyRect", DurationRandomArray=[1.5, 2.5, -1.0])], [FIND_ENEMY, BE_DAMAGED], follow=False),
}


def main():
    for name, data in BRAINS.items():
        with open(os.path.join(ROOT, "data", "brains", name + ".json"), "w", encoding="utf-8") as f:
            json.dump(data, f, indent=2)
            f.write("\n")


if __name__ == "__main__":
    main()
