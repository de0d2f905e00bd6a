#!/usr/bin/env python3
"""Writes content/data/units/<id>.json, the unit template data of every character, and points each stats asset's
Prefab at its template. Run from anywhere: python3 content/tools/make_units.py"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

SWORD = [{"Name": "Attack", "Length": 0.6, "Events": [0.4]}]
BOW = [{"Name": "Attack", "Length": 0.8, "Events": [0.5]},
       {"Name": "Attack_2", "Length": 0.5, "Events": [0.25]}]
SHIELD = [{"Name": "Attack", "Length": 0.7, "Events": [0.45]},
          {"Name": "Attack_2", "Length": 1.0, "Events": [0.25, 0.5, 0.75]}]
# The skill state's stand-in clip; the hero's skill replaces it with its own (UnitSkills).
SKILL = [{"Name": "Skill1", "Length": 1.0, "Events": []}]

# id: (clips, body radius, bound width, bound height, height drawn, brain)
UNITS = {
    "Hero1": (SWORD + SKILL, 0.32, 0.7, 1.0, 1.0, "data/brains/HeroBrain.json"),
    "Hero2": (BOW, 0.32, 0.7, 1.0, 1.0, "data/brains/HeroBrain.json"),
    "Captain1": (SWORD, 0.3, 0.66, 0.95, 0.95, "data/brains/SquadBrain.json"),
    "Captain2": (BOW, 0.3, 0.66, 0.95, 0.95, "data/brains/SquadBrain.json"),
    "Captain3": (SHIELD, 0.34, 0.76, 0.95, 0.95, "data/brains/SquadBrain.json"),
    "Troop1": (SWORD, 0.26, 0.56, 0.8, 0.8, "data/brains/SquadBrain.json"),
    "Troop2": (BOW, 0.26, 0.56, 0.8, 0.8, "data/brains/SquadBrain.json"),
    "Troop3": (SHIELD, 0.3, 0.66, 0.8, 0.8, "data/brains/SquadBrain.json"),
    "Enemy1": (SWORD, 0.26, 0.56, 0.75, 0.75, "data/brains/EnemyBrain.json"),
    "Enemy2": (BOW, 0.26, 0.56, 0.75, 0.75, "data/brains/EnemyBrain.json"),
    "Enemy3": (SHIELD, 0.32, 0.7, 0.85, 0.85, "data/brains/EnemyBrain.json"),
    "Boss1": (SHIELD, 0.55, 1.1, 1.5, 1.0, "data/brains/EnemyBrain.json"),
    "Boss2": (BOW, 0.5, 1.0, 1.5, 1.0, "data/brains/EnemyBrain.json"),
    "Pet1": (SWORD, 0.24, 0.6, 0.6, 0.6, "data/brains/SquadBrain.json"),
}

# Units whose weapon is set here rather than by the weapon tools, and a pet's life time.
WEAPONS = {"Pet1": "SwordTemplate"}
LIVES = {"Pet1": 20}


# Squad members walk by steering; enemies keep the direct movement.
STEERING = {"Troop": "data/steering/SquadSteering.json", "Captain": "data/steering/SquadSteering.json", "Pet": "data/steering/PetSteering.json"}


def unit(sid, clips, radius, bw, bh, height, brain):
    enemy = sid.startswith("Enemy") or sid.startswith("Boss")
    return {
        "Stats": f"data/characters/{sid}.json",
        "BodyRadius": radius,
        "BoundSize": {"x": bw, "y": bh},
        "ModelScale": 1.0,
        "Height": height,
        "HealthBarOffset": {"x": 0.0, "y": 1.0, "z": 0.0},
        "HealthBarSize": {"x": 1.0, "y": 1.0},
        "Tier": 1,
        "Clips": clips,
        "GoldObject": "GoldCoinTemplate" if enemy else "",
        "DamageEffect": "HitSparkSkeleton",
        "Weapon": "",
        # A brain graph is named once it is authored.
        "Brain": brain if os.path.exists(os.path.join(ROOT, brain)) else "",
        "Steering": STEERING.get(sid[:-1], "") if not enemy else "",
        "LiveDurationInSec": LIVES.get(sid, 0),
    }


def main():
    for sid, (clips, radius, bw, bh, height, brain) in UNITS.items():
        path = os.path.join(ROOT, "data", "units", sid + ".json")
        existing = {}
        if os.path.exists(path):
            with open(path, encoding="utf-8") as f:
                existing = json.load(f)
        data = unit(sid, clips, radius, bw, bh, height, brain)
        # Keys other tools fill (the weapon) are kept as they stand.
        data["Weapon"] = existing.get("Weapon") or WEAPONS.get(sid, "")
        with open(path, "w", encoding="utf-8") as f:
            json.dump(data, f, indent=2)
            f.write("\n")
        stats_path = os.path.join(ROOT, "data", "characters", sid + ".json")
        with open(stats_path, encoding="utf-8") as f:
            text = f.read()
        stats = json.loads(text)
        if stats.get("Prefab") != sid + "Template":
            old = '"Prefab": "%s"' % stats.get("Prefab", "")
            text = text.replace(old, '"Prefab": "%s"' % (sid + "Template"), 1)
            with open(stats_path, "w", encoding="utf-8") as f:
                f.write(text)


if __name__ == "__main__":
    main()
